/*
 * Watches the scene manager frame by frame and, once the state is Finished, turns the walker's
 * remaining items and the elapsed time into one result line. Start finds the walker and manager
 * and hides the children; Update starts the clock when the walker leaves Idling, then calls
 * ShowResult a single time. ShowResult merges this run with the stored bests before it displays
 * anything.
 */
namespace Velmora.Game.Stage;

using System.Globalization;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.Settings;
using Velmora.Engine.UI;
using Velmora.Game.Ragdoll;

/// <summary>
/// The result line shown at the finish: the items delivered, the time from the first step to the finish, and the
/// best of each for this stage, kept in the settings store ("BestItems.STG0001", "BestTime.STG0001").
/// </summary>
public sealed class StageResult : Behaviour
{
    public const string BestItemsKeyPrefix = "BestItems.";
    public const string BestTimeKeyPrefix = "BestTime.";

    public Text? resultText;

    [NonSerialized] private RagdollWalker? _walker;
    [NonSerialized] private VelmoraSceneManager? _manager;
    /// <summary>
    /// Negative until the walker first leaves Idling, which lets Update record the start only once.
    /// </summary>
    [NonSerialized] private float _startTime = -1f;
    [NonSerialized] private bool _shown;

    protected override void Start()
    {
        _walker = FindObjectOfType<RagdollWalker>();
        _manager = FindObjectOfType<VelmoraSceneManager>();
        ChildrenShown.Set(transform, false);
    }

    protected override void Update()
    {
        if (_walker == null || _manager == null || _shown) return;
        if (_startTime < 0f && _walker.CurrentState != RagdollWalker.State.Idling) _startTime = Time.time;
        if (_manager.CurrentSceneState == VelmoraSceneManager.SceneState.Finished) ShowResult();
    }

    private void ShowResult()
    {
        // Set first, so Update's guard stops further runs even when there is no text to fill.
        _shown = true;
        int items = CarriedItemsOnTray(), of = _walker!.InitialNumberOfCarriedItems;
        // A start still at -1 is raised to 0, so the sentinel never adds a second to the time.
        float seconds = Time.time - Math.Max(_startTime, 0f);
        string stage = gameObject.scene.name;
        int bestItems = Math.Max(items, Prefs.GetInt(BestItemsKeyPrefix + stage, 0));
        // HasKey tells a first run from a stored time; a default of 0 would win every Math.Min.
        float bestTime = Prefs.HasKey(BestTimeKeyPrefix + stage) ? Math.Min(seconds, Prefs.GetFloat(BestTimeKeyPrefix + stage)) : seconds;
        Prefs.SetInt(BestItemsKeyPrefix + stage, bestItems);
        Prefs.SetFloat(BestTimeKeyPrefix + stage, bestTime);
        Prefs.Save();
        if (resultText == null) return;
        resultText.text = string.Format(CultureInfo.InvariantCulture, "Delivered {0} of {1} in {2}\nBest: {3} items, {4}", items, of, Clock(seconds), bestItems, Clock(bestTime));
        ChildrenShown.Set(transform, true);
    }

    private int CarriedItemsOnTray() => _walker!.GetComponentsInChildren<CarriedItem>().Count(i => i.CurrentState == CarriedItem.State.OnTray);

    /// <summary>
    /// Whole minutes, then the remainder padded to two digits: 63.5 seconds gives "1:03.5".
    /// </summary>
    private static string Clock(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00.0}", (int)(seconds / 60f), seconds % 60f);
}

/*
 * Builds one fixed set of row widgets in Awake and reuses it for every page, so changing page only
 * swaps the array of Row records behind them. Update turns keys and gamepad buttons into Open,
 * Close, Mark or TakeRow, and a click on a row's button also ends in TakeRow. Taking a row runs
 * its action, which may change a setting, show another page or close the menu. Refresh then copies
 * labels and colours from the current page to the widgets. Open and Close keep the root object's
 * active state and the engine's pause flag in step.
 */
namespace Velmora.Game.Services;

using System.Globalization;
using Velmora.Engine.Input;
using Velmora.Engine.Mathematics;
using Velmora.Engine.Objects;
using Velmora.Engine.Runtime;
using Velmora.Engine.UI;
using Velmora.Game.Stage;

/// <summary>
/// The pause menu, over every scene. Esc, P or the gamepad's Start open and close it, and so does losing the window's
/// focus (it opens then and stays open). While it is open the game stands still. It offers Resume, Restart stage,
/// Settings and Quit; the settings page changes the player's settings at once. The pointer clicks a row; the arrow
/// keys or the D-pad move the marked row, Return, Space or the South button take it, left and right change a value.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>
    /// Must be at least the length of the longest page; the settings page uses all seven. Refresh
    /// draws no row beyond this count, though Mark could still reach it.
    /// </summary>
    private const int RowCount = 7;
    private const float RowHeight = 54f, RowGap = 8f, PanelWidth = 440f;
    private static readonly Color RowColour = new(1f, 1f, 1f, 0.92f);
    private static readonly Color MarkedColour = new(1f, 0.82f, 0.55f, 1f);

    /// <summary>One line of a page: what it says, and what taking it does (0 when taken, -1 / +1 for left and right).</summary>
    private sealed record Row(Func<string> Label, Action<int> Take);

    /// <summary>
    /// Its active state is the open state that IsOpen reads; null until Awake has built the menu.
    /// </summary>
    [NonSerialized] private GameObject? _root;
    [NonSerialized] private Text? _title;
    [NonSerialized] private readonly List<(Button Button, Image Image, Text Label)> _rows = new();
    /// <summary>
    /// Replaced as a whole by Show and never edited in place, which lets TakeRow detect a page
    /// change by comparing references.
    /// </summary>
    [NonSerialized] private Row[] _page = [];
    [NonSerialized] private int _marked;

    public bool IsOpen => _root != null && _root.activeSelf;

    /// <summary>The labels of the rows shown, top to bottom.</summary>
    public IEnumerable<string> RowLabels => _page.Select(r => r.Label());

    /// <summary>Creates the menu, kept across scene loads.</summary>
    public static PauseMenu Attach()
    {
        var go = new GameObject(nameof(PauseMenu));
        DontDestroyOnLoad(go);
        return go.AddComponent<PauseMenu>();
    }

    protected override void Awake()
    {
        // The menu stops the game itself, so its own Update has to keep running or no key could
        // close it again.
        runWhileGamePaused = true;
        Canvas canvas = gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        // The visible part is a child, so hiding it leaves this object active and Update still
        // hears the opening keys.
        _root = Child(gameObject, "Menu");
        _root.AddComponent<RectTransform>().Stretch();
        _root.AddComponent<Image>().color = new Color(0.08f, 0.09f, 0.13f, 0.62f);
        // With seven rows this is 90 + 7 * 62 = 524. The last row starts at 80 + 6 * 62 = 452 and
        // ends at 506, inside the panel.
        float panelHeight = 90f + RowCount * (RowHeight + RowGap);
        GameObject panel = Child(_root, "Panel");
        panel.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(PanelWidth, panelHeight));
        Image panelImage = panel.AddComponent<Image>();
        panelImage.color = new Color(0.17f, 0.18f, 0.26f, 0.95f);
        panelImage.cornerRadius = 24f;
        _title = Label(panel, "Title", 40f, Color.white);
        _title.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(PanelWidth, 50f));
        for (int i = 0; i < RowCount; i++) _rows.Add(AddRow(panel, i));
        _root.SetActive(false);
    }

    private (Button, Image, Text) AddRow(GameObject panel, int index)
    {
        GameObject row = Child(panel, $"Row{index + 1}");
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 80f + index * (RowHeight + RowGap)), new Vector2(PanelWidth - 48f, RowHeight));
        Image image = row.AddComponent<Image>();
        image.cornerRadius = 16f;
        Button button = row.AddComponent<Button>();
        // The listener holds the row's position, not its action; TakeRow looks the action up in
        // the current page, so the buttons need no rewiring when the page changes.
        button.onClick.AddListener(() => TakeRow(index, 0));
        Text label = Label(row, "Label", 26f, new Color(0.24f, 0.25f, 0.36f, 1f));
        label.rectTransform.Stretch();
        return (button, image, label);
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    private static Text Label(GameObject parent, string name, float size, Color colour)
    {
        GameObject go = Child(parent, name);
        go.AddComponent<RectTransform>();
        Text text = go.AddComponent<Text>();
        text.fontSize = size;
        text.color = colour;
        return text;
    }

    protected override void Update()
    {
        // Handled first and followed by a return, so the press that opens or closes the menu does
        // nothing else in that frame. From the settings page it closes the menu instead of going
        // back.
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.P) || Input.GetButtonDown(GamepadButton.Start))
        {
            if (IsOpen) Close();
            else Open();
            return;
        }
        if (!IsOpen) return;
        if (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetButtonDown(GamepadButton.DPadUp)) Mark(_marked - 1);
        if (Input.GetKeyDown(KeyCode.DownArrow) || Input.GetButtonDown(GamepadButton.DPadDown)) Mark(_marked + 1);
        // Rows that ignore the step, such as the display toggle, act the same for left, right and
        // taking.
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetButtonDown(GamepadButton.DPadLeft)) TakeRow(_marked, -1);
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetButtonDown(GamepadButton.DPadRight)) TakeRow(_marked, 1);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetButtonDown(GamepadButton.South)) TakeRow(_marked, 0);
        if (Input.GetButtonDown(GamepadButton.East)) Close();
    }

    protected override void OnApplicationPause(bool pause)
    {
        // Regaining focus does not close the menu. Losing it with the settings page open brings
        // back the main page, since Open ends in ShowMain.
        if (pause) Open();
    }

    protected override void OnDestroy()
    {
        // The pause flag belongs to the engine runtime and outlives this component, so destroying
        // an open menu has to clear it or the game would stay stopped.
        if (IsOpen) EngineRuntime.Current.IsGamePaused = false;
    }

    public void Open()
    {
        if (_root == null) return;
        EngineRuntime.Current.IsGamePaused = true;
        _root.SetActive(true);
        ShowMain();
    }

    public void Close()
    {
        if (_root == null) return;
        _root.SetActive(false);
        EngineRuntime.Current.IsGamePaused = false;
    }

    /// <summary>
    /// Builds a new array on each call, so even showing the same page again counts as a page change
    /// in TakeRow.
    /// </summary>
    private void ShowMain() => Show("Paused",
    [
        new Row(() => "Resume", _ => Close()),
        new Row(() => "Restart stage", _ => RestartStage()),
        new Row(() => "Settings", _ => ShowSettings()),
        new Row(() => "Quit", _ => Application.Quit()),
    ]);

    /// <summary>
    /// Labels are functions, so each Refresh reads the settings afresh. Taking the window size row
    /// counts as a step of +1, and the setter wraps the index: with four sizes, right from 3 gives
    /// 0 and left from 0 gives 3.
    /// </summary>
    private void ShowSettings() => Show("Settings",
    [
        new Row(() => $"Master volume: {Percent(PlayerSettings.MasterVolume)}", step => PlayerSettings.MasterVolume = Stepped(PlayerSettings.MasterVolume, step)),
        new Row(() => $"Effects volume: {Percent(PlayerSettings.EffectsVolume)}", step => PlayerSettings.EffectsVolume = Stepped(PlayerSettings.EffectsVolume, step)),
        new Row(() => PlayerSettings.Fullscreen ? "Display: fullscreen" : "Display: window", _ => PlayerSettings.Fullscreen = !PlayerSettings.Fullscreen),
        new Row(() => string.Format(CultureInfo.InvariantCulture, "Window size: {0} x {1}", PlayerSettings.WindowSizes[PlayerSettings.WindowSizeIndex].Width, PlayerSettings.WindowSizes[PlayerSettings.WindowSizeIndex].Height),
            step => PlayerSettings.WindowSizeIndex += step == 0 ? 1 : step),
        new Row(() => PlayerSettings.ShowFrameRate ? "Frame rate: shown" : "Frame rate: hidden", _ => PlayerSettings.ShowFrameRate = !PlayerSettings.ShowFrameRate),
        new Row(() => PlayerSettings.ColourBlindFriendlyHazards ? "Edge colours: colour-blind friendly" : "Edge colours: standard",
            _ => PlayerSettings.ColourBlindFriendlyHazards = !PlayerSettings.ColourBlindFriendlyHazards),
        new Row(() => "Back", _ => ShowMain()),
    ]);

    /// <summary>Volumes go in steps of a tenth: left and right stop at silent and full; taking the row goes up and wraps from full to silent.</summary>
    private static float Stepped(float volume, int step)
    {
        int tenths = (int)MathF.Round(volume * 10f);
        // There are eleven levels, 0 to 10, hence the modulo. At full volume, taking the row gives
        // 11 % 11 = 0, while right gives 11 clamped to 10.
        return (step == 0 ? (tenths + 1) % 11 : Math.Clamp(tenths + step, 0, 10)) / 10f;
    }

    private static string Percent(float volume) => string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Round(volume * 100f));

    private void RestartStage()
    {
        // Closing comes first because the menu and the pause flag are not part of the scene:
        // without it the reloaded stage would come up paused behind the menu.
        Close();
        SceneReload.Request(SceneManager.GetActiveScene());
    }

    private void Show(string title, Row[] page)
    {
        // The page is set before Mark runs, because Mark wraps by its length and Refresh reads its
        // labels.
        _page = page;
        if (_title != null) _title.text = title;
        Mark(0);
    }

    private void TakeRow(int index, int step)
    {
        if (!IsOpen || index < 0 || index >= _page.Length) return;
        _marked = index;
        Row[] before = _page;
        _page[index].Take(step);
        // An action that showed another page has already refreshed through Show, with the first
        // row marked. Otherwise the page is the same array, and the changed value and mark still
        // need drawing.
        if (_page == before) Refresh();
    }

    private void Mark(int index)
    {
        // The remainder in C# keeps the sign, so the length is added before the second modulo: on
        // four rows, -1 becomes 3 and 4 becomes 0. An empty page gives 0 and avoids a division by
        // zero.
        _marked = _page.Length == 0 ? 0 : ((index % _page.Length) + _page.Length) % _page.Length;
        Refresh();
    }

    private void Refresh()
    {
        for (int i = 0; i < _rows.Count; i++)
        {
            (Button button, Image image, Text label) = _rows[i];
            // Surplus widgets are hidden, as the last three are on the four-row main page; the
            // check after it keeps the index inside the page.
            button.gameObject.SetActive(i < _page.Length);
            if (i >= _page.Length) continue;
            label.text = _page[i].Label();
            image.color = i == _marked ? MarkedColour : RowColour;
        }
    }
}

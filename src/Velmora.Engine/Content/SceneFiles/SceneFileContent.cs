namespace Velmora.Engine.Content.SceneFiles;

using Velmora.Engine.Runtime;

/// <summary>A checked scene file, ready to be made. Populating it can still fail on a component's own check; the scene is then refused.</summary>
internal sealed class SceneFileContent : ISceneContent
{
    private readonly ContentSession session;
    private readonly IReadOnlyList<ObjectNode> roots;
    private readonly IReadOnlyDictionary<string, TemplateAssetPlan> assetPlans;

    public SceneFileContent(ContentSession session, IReadOnlyList<ObjectNode> roots, IReadOnlyDictionary<string, TemplateAssetPlan> assetPlans)
    {
        this.session = session;
        this.roots = roots;
        this.assetPlans = assetPlans;
    }

    public void Populate(Scene scene)
    {
        var context = new SceneBuildContext(session, assetPlans);
        context.Build(roots);
        context.Complete();
    }
}

namespace Tarvolen.Engine;

// Loading the build's scenes, one at a time, at the end of the frame that asked.
public sealed partial class GameLoop
{
    internal void RequestSceneLoad(SceneDefinition scene) => pendingScene = scene;

    private void LoadNow(SceneDefinition scene)
    {
        foreach (var o in objects)
        {
            if (o.Transform.Parent is null && !o.SurvivesLoads)
            {
                RequestDestroy(o);
            }
        }

        ProcessDestroyQueue();
        ActiveScene = scene;
        Timing.SceneLoaded();
        Log.Info($"Scene '{scene.Name}' loading");
        using (BeginBuild())
        {
            try
            {
                scene.Build();
            }
            catch (Exception e)
            {
                Log.Exception($"Building scene '{scene.Name}'", e);
            }
        }

        // Objects that removed themselves while awakening (a second single-instance component) go before any update.
        ProcessDestroyQueue();
    }
}

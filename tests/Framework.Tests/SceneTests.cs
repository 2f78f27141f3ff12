/*
 * Checks that SceneComponent loads scene files through a replaceable builder, reports the outcome
 * as events and unloads again. NameListBuilder stands in for a real scene format: it turns
 * comma-separated names into objects. LoadScene reads the file over later frames, passes the bytes
 * to the builder, and then a success or failure event reaches the lists made by Collect. The
 * builder must be set before a scene is loaded.
 */
using System.Text;
using Corvanta.Engine;

namespace Corvanta.Framework.Tests;

public sealed class SceneTests : FrameworkTestBase
{
    private sealed class NameListBuilder : ISceneBuilder
    {
        public bool BuildScene(Scene scene, string sceneAssetName, byte[] content, out string error)
        {
            var text = Encoding.UTF8.GetString(content);
            // Returning false marks the load as failed, and this error text is what the failure
            // event later carries.
            if (text.Length == 0)
            {
                error = "empty scene file";
                return false;
            }

            foreach (var name in text.Split(','))
            {
                // The object is created first and then moved into the scene being built, so
                // unloading that scene removes it; "Table,Lights" gives two such objects.
                SceneManager.MoveGameObjectToScene(GameObject.CreateTemplate(name), scene);
            }

            error = "";
            return true;
        }
    }

    [Fact]
    public void SceneLoadsThroughTheBuilderBesideTheLauncherAndUnloadsAgain()
    {
        WriteContent("Scenes/Lobby.scene.json", "Table,Lights");
        WriteContent("Scenes/Broken.scene.json", "");
        var scenes = Get<SceneComponent>();
        scenes.SetSceneBuilder(new NameListBuilder());
        var loaded = Collect(LoadSceneSuccessEventArgs.EventId, (LoadSceneSuccessEventArgs e) => (e.SceneAssetName, e.UserData));
        var failed = Collect(LoadSceneFailureEventArgs.EventId, (LoadSceneFailureEventArgs e) => (e.SceneAssetName, e.ErrorMessage));
        // Counts are compared with this value because the host already has a scene of its own.
        var sceneCount = SceneManager.sceneCount;

        scenes.LoadScene("Assets/Corvanta/Scenes/Lobby.scene.json", 0, this);
        scenes.LoadScene("Assets/Corvanta/Scenes/Broken.scene.json");
        Assert.True(scenes.SceneIsLoading("Assets/Corvanta/Scenes/Lobby.scene.json"));
        // Two frames leave room for the load and for the queued event that follows it.
        Frames(2);

        Assert.Equal([("Assets/Corvanta/Scenes/Lobby.scene.json", (object?)this)], loaded);
        Assert.Equal([("Assets/Corvanta/Scenes/Broken.scene.json", "empty scene file")], failed);
        // Two loads add one scene: the one whose builder failed leaves none behind.
        Assert.Equal(sceneCount + 1, SceneManager.sceneCount);
        // The scene name is the file name without ".scene.json", and the loaded scene becomes the
        // active one.
        Assert.Equal("Lobby", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Table"));
        Assert.True(FrameworkObject.activeInHierarchy);

        scenes.UnloadScene("Assets/Corvanta/Scenes/Lobby.scene.json");
        // Checked without running a frame, so the unload has to take effect inside the call.
        Assert.Equal(sceneCount, SceneManager.sceneCount);
        Assert.Null(GameObject.Find("Table"));
        Assert.Empty(scenes.GetLoadedSceneAssetNames());
    }
}

/*
 * Builds a battle that tests can step by hand, without a scene or a server. The constructor starts
 * the UiHost, sets the fixed step, resets static caches, adds a player and then, as its two flags
 * ask, parses the tables and makes the controller. Tests feed messages in through Push, move time
 * with Frames or Seconds, and read the results from Executed, Logged and the controller. Much of
 * the state is static, so Dispose has to run before another rig is built.
 */
using System.Text.Json.Nodes;
using Corvanta.Engine;
using Corvanta.Game.Tests.ui;
using Ombrel;

namespace Corvanta.Game.Tests.battle;

/// <summary>
/// A headless battle: the view host with the shipped battle content, a player, the battle tables parsed from the
/// shipped files, and a controller with its planes and the zone grid, on the manual clock with 0.1 s fixed steps.
/// </summary>
internal sealed class BattleRig : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// With controller set to false, Battle stays null until MakeController is called, and Objects
    /// and Push fail until then.
    /// </summary>
    public BattleRig(bool tables = true, bool controller = true)
    {
        Host = new UiHost();
        Host.UseShipped("GameAssets/config");
        Host.UseShipped("GameAssets/Fish");
        Host.UseShipped("UI/UIForms/Fish");
        Time.fixedDeltaTime = Defines.LOGIC_FREAM_PER;
        // Both resets run here and again in Dispose, so static data from another test neither
        // enters this one nor leaves it.
        GlobeUtiles.ResetCachesForTests();
        LoadManager.ResetForTests();
        BattleHitCheck.SetKeyForTests("test-key");
        PlayerObject = new GameObject("Player");
        Player = PlayerObject.AddComponent<Player>();
        if (tables)
        {
            LoadTables();
        }

        if (controller)
        {
            MakeController();
        }
    }

    public UiHost Host { get; }

    public GameObject PlayerObject { get; }

    public Player Player { get; }

    public BattleController Battle { get; private set; } = null!;

    public BattleObjectManager Objects => Battle.mObjectManager;

    public List<BattleCmdData> Executed { get; } = [];

    /// <summary>
    /// Has the same length and order as Executed: entry i is the loop at which command i ran.
    /// </summary>
    public List<int> ExecutedAtLoop { get; } = [];

    public static string Shipped(string relative) => Path.Combine(RepoAssets(), relative);

    public void LoadTables()
    {
        LoadManager.ParseTable("fish", File.ReadAllText(Shipped("GameAssets/config/fish/fish.json")), LoadManager.mFishCofDic);
        LoadManager.ParseTable("bullet", File.ReadAllText(Shipped("GameAssets/config/fish/bullet.json")), LoadManager.mBulletCofDic);
        LoadManager.ParseTable("exp", File.ReadAllText(Shipped("GameAssets/config/fish/exp.json")), LoadManager.mExpCofDic);
        LoadManager.ParseTable("spline", File.ReadAllText(Shipped("GameAssets/config/fish/spline.json")), LoadManager.mSplineDic);
        // Set last, when all four tables have been filled.
        LoadManager.IsDown = true;
    }

    /// <summary>
    /// Subscribes to a static event that Dispose leaves once, so call this at most once per rig.
    /// </summary>
    public void MakeController()
    {
        var root = new GameObject("FishRoot");
        var go = new GameObject("Battle");
        go.transform.SetParent(root.transform, false);
        Transform Plane(string name)
        {
            var p = new GameObject(name);
            p.transform.SetParent(go.transform, false);
            return p.transform;
        }

        var fish = Plane("FishPlane");
        var spline = Plane("SplinePlane");
        var bullets = Plane("BulletPlane");
        var effects = Plane("EffectPlane");
        // The effects start inactive, so a test can see a skill switch them on. They are looked up
        // by these names.
        foreach (var name in new[] { "skillholo_1", "skillholo_2", "skillholo_3", "skillholo_4", "IceEffect" })
        {
            var child = new GameObject(name);
            child.transform.SetParent(effects, false);
            child.SetActive(false);
        }

        go.AddComponent<ZoneCollideSystem>();
        Battle = go.AddComponent<BattleController>();
        // The planes are assigned after the component is added, so code that runs while it is
        // being added does not see them.
        Battle.mFishPlane = fish;
        Battle.mSplinePlane = spline;
        Battle.BulletPlane = bullets;
        Battle.EffectPlane = effects;
        BattleController.CommandExecuted += OnExecuted;
    }

    public void Frames(int count, float dt = Dt) => Host.Frames(count, dt);

    /// <summary>
    /// Rounds instead of cutting off: 2 s at 0.05 s must give 40 frames even if the division lands
    /// just below.
    /// </summary>
    public void Seconds(float seconds, float dt = Dt) => Host.Frames((int)MathF.Round(seconds / dt), dt);

    /// <summary>
    /// Searches everything logged so far, so a line from an earlier step of the same test also
    /// matches.
    /// </summary>
    public bool Logged(string text) => Host.Lines.Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Bypasses the network. The text must be a JSON object, otherwise the parsing throws here.
    /// </summary>
    public void Push(string json) => Battle.mDataReceiver.ReceiveNotifyData(JsonNode.Parse(json)!.AsObject());

    public void Dispose()
    {
        // Removing a handler that was never added does nothing, so this also suits a rig without a
        // controller.
        BattleController.CommandExecuted -= OnExecuted;
        BattleController.SyncData = null;
        BattleController.mBattleType = BattleController.BattleType.Normal;
        BattleController.mIsMaster = false;
        BattleHitCheck.SetKeyForTests(null);
        LoadManager.ResetForTests();
        GlobeUtiles.ResetCachesForTests();
        Host.Dispose();
    }

    private void OnExecuted(BattleCmdData cmd)
    {
        Executed.Add(cmd);
        ExecutedAtLoop.Add(Battle.CurLoopCount);
    }

    /// <summary>
    /// The compiler fills in the path of this source file. The search climbs from there to the
    /// folder holding Corvanta.slnx, so the tests need the source tree at the path where they were
    /// built.
    /// </summary>
    private static string RepoAssets([System.Runtime.CompilerServices.CallerFilePath] string here = "")
    {
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvanta.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir!.FullName, "Assets", "Corvanta");
    }
}

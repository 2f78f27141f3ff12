using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Corvanta.Engine;
using Ombrel;

namespace Corvanta.Bench;

/// <summary>
/// The mahjong desk's two hot paths: one room command as it arrives (JSON text), parsed into its record and handed
/// to the desk script's doAction (target: under 20 µs), and the draw-list build of a desk holding all 136 tiles
/// under its perspective camera (target: under 1 ms).
/// </summary>
[MemoryDiagnoser]
public class MahjongBenchmarks
{
    private const string Payload = """{"type":"op","op":"discard","pos":2,"card":"bamboo_7","mwid":1001}""";

    private EngineHost? _host;
    private GameController? _controller;
    private DrawPass? _pass;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        RenderingSystem.Attach(_host);
        var form = new GameObject("Desk");
        _controller = form.AddComponent<GameController>();
        var script = form.AddComponent<LuaScript>();
        script.OnContentLoaded(Encoding.UTF8.GetBytes("local n = 0\nfunction doAction(act) n = n + #act end\n"));
        _controller.luaScript = script;

        var stageGo = new GameObject("Desk3D");
        var stage = stageGo.AddComponent<DeskStage>();
        var camGo = new GameObject("DeskCamera");
        camGo.transform.SetParent(stageGo.transform, false);
        camGo.transform.localPosition = new Vector3(0f, 7.2f, -10.6f);
        camGo.transform.localRotation = Quaternion.Euler(34f, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 40f;
        cam.cullingMask = 1;
        var faces = DeskStage.Faces;
        for (var i = 0; i < 136; i++)
        {
            // Four rows of 34 across the table, some standing and some lying, as a full desk shows them.
            var row = i / 34;
            var col = i % 34;
            stage.MakeTile(faces[col], "t" + i, stageGo.transform, new Vector3((col - 16.5f) * 0.36f, 0.3f, (row * 1.6f) - 3.5f), new Vector3(row % 2 == 0 ? -18f : 90f, 0f, 0f));
        }

        _host.RunFrames(2, 1f / 60f);
        _pass = RenderingSystem.drawPass;
        _pass!.Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Shutdown();

    /// <summary>One pushed command: parsed from its text, made a record and handed to the script.</summary>
    [Benchmark]
    public MajiangCmd.CmdID CommandToScript()
    {
        var cmd = MajiangCmd.Parse(JsonNode.Parse(Payload)!.AsObject());
        _controller!.DoLuaAction(cmd.jsonStr);
        return cmd.type;
    }

    /// <summary>The desk's draw list with 136 tiles (six faces each, back faces culled).</summary>
    [Benchmark]
    public int DeskDrawList()
    {
        _pass!.Build();
        return _pass.LastQuadCount;
    }
}

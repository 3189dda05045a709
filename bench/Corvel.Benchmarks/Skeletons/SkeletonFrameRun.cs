using System.Text;
using Corvel.Benchmarks.Engine;
using Corvel.Engine;
using Corvel.Engine.Skeletons;

namespace Corvel.Benchmarks.Skeletons;

/// <summary>
/// "measured skeletons": engine frames with 200 skeletons of 30 bones and 30 slots (a region on every
/// slot, every bone turned by a keyed timeline, a third of them also moved), laid out as a board of 20 reels
/// of 10 symbols, animated, posed and built into the frame's draw list, against engine frames whose one behaviour does the least a hand-written
/// game would: the same 6,000 bones' rotations interpolated between the same keys, their matrices
/// multiplied down the same trees and the same 24,000 vertices written. Both pay the same frame. Prints
/// the time per frame of each (best of several rounds), the ratio of the bests and the median of the rounds'
/// ratios, and the bytes allocated per frame after warm-up.
/// </summary>
public sealed class SkeletonFrameRun : IMeasuredRun
{
    public const int Skeletons = 200;
    public const int Bones = 30;
    private const int Frames = 200;
    private const int Rounds = 11;
    private const float Length = 2f;

    public string Name => "skeletons";

    public int Run(string[] args)
    {
        using var run = new HeadlessFrames();
        var hand = double.MaxValue;
        var runtime = double.MaxValue;
        var order = double.MaxValue;
        long handBytes = 0;
        long runtimeBytes = 0;
        var ratios = new double[Rounds];
        for (var round = 0; round < Rounds; round++)
        {
            var handRound = Measure(run, Mode.Hand, out var bytes);
            hand = Math.Min(hand, handRound);
            handBytes = Math.Max(handBytes, bytes);
            var runtimeRound = Measure(run, Mode.Skeletons, out bytes);
            runtime = Math.Min(runtime, runtimeRound);
            runtimeBytes = Math.Max(runtimeBytes, bytes);
            ratios[round] = runtimeRound / handRound;
            order = Math.Min(order, Measure(run, Mode.EmptyRenderers, out _));
        }

        Array.Sort(ratios);

        Console.WriteLine($"{Skeletons} skeletons x {Bones} bones and {Bones} slots ({Skeletons * Bones:N0} bones, {Skeletons * Bones * 4:N0} vertices a frame)");
        Console.WriteLine($"hand-written loop : {hand:F3} ms/frame, {handBytes / (double)Frames:F1} bytes allocated per frame");
        Console.WriteLine($"skeleton runtime  : {runtime:F3} ms/frame, {runtimeBytes / (double)Frames:F1} bytes allocated per frame");
        Console.WriteLine($"  of which the draw order of {Skeletons} renderers (the same board of renderers without data): {order:F3} ms/frame");
        Console.WriteLine($"ratio {runtime / hand:F2} for the whole frame (median of the rounds {ratios[Rounds / 2]:F2}), {(runtime - order) / hand:F2} for the skeleton work beside the draw order (goal ≤ 2); allocation: goal no more than the loop's");
        return 0;
    }

    /// <summary>Bone i hangs from bone (i - 1) / 2 and turns between three keys; every third bone also moves.</summary>
    internal static string Json()
    {
        var json = new StringBuilder("""{ "format": "corvel-skeleton", "version": 1, "bones": [""");
        for (var i = 0; i < Bones; i++)
        {
            json.Append(i == 0 ? """{ "name": "b0" }""" : $$""", { "name": "b{{i}}", "parent": "b{{(i - 1) / 2}}", "x": 12, "rotation": {{i * 7 % 40 - 20}} }""");
        }

        json.Append("""], "slots": [""");
        for (var i = 0; i < Bones; i++)
        {
            json.Append(i == 0 ? "" : ", ").Append($$"""{ "name": "s{{i}}", "bone": "b{{i}}", "attachment": "a" }""");
        }

        json.Append("""], "skins": [{ "name": "default", "attachments": [""");
        for (var i = 0; i < Bones; i++)
        {
            json.Append(i == 0 ? "" : ", ").Append($$"""{ "slot": "s{{i}}", "name": "a", "sprite": "dot", "x": 6, "width": 12, "height": 6 }""");
        }

        json.Append("""] }], "animations": [{ "name": "move", "timelines": [""");
        for (var i = 0; i < Bones; i++)
        {
            json.Append(i == 0 ? "" : ", ").Append($$"""{ "bone": "b{{i}}", "type": "rotate", "keys": [{ "time": 0, "angle": {{Key(i, 0)}} }, { "time": 1, "angle": {{Key(i, 1)}} }, { "time": 2, "angle": {{Key(i, 2)}} }] }""");
            if (i % 3 == 0)
            {
                json.Append($$""", { "bone": "b{{i}}", "type": "translate", "keys": [{ "time": 0 }, { "time": 1, "x": 3, "y": 2 }, { "time": 2 }] }""");
            }
        }

        return json.Append("] }] }").ToString();
    }

    private static float Key(int bone, int key) => key == 1 ? 15 + bone % 5 : 0;

    private enum Mode
    {
        Hand,
        Skeletons,
        EmptyRenderers,
    }

    private static double Measure(HeadlessFrames run, Mode mode, out long allocatedBytes)
    {
        using var host = run.NewHost();
        Screen.SetSize(1280, 720);
        var texture = new Texture2D(8, 8) { name = "dot" };
        var sprite = Sprite.Create(texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var data = SkeletonReader.Read(Json(), "bench.skeleton.json", _ => sprite);
        var positions = Enumerable.Range(0, Skeletons).Select(i => new Vector3(40 + i % 20 * 60, 40 + i / 20 * 65, 0)).ToArray();
        Func<float> probe;
        if (mode != Mode.Hand)
        {
            // Laid out as a slot board: 20 reels of 10 symbols, one skeleton per symbol.
            var board = new GameObject("board").transform;
            var reels = Enumerable.Range(0, 20).Select(r => new GameObject("reel " + r).transform).ToArray();
            foreach (var reel in reels)
            {
                reel.SetParent(board, false);
            }

            var views = positions.Select((p, i) =>
            {
                var go = new GameObject("symbol " + i);
                go.transform.SetParent(reels[i % 20], false);
                go.transform.position = p;
                var view = go.AddComponent<SkeletonAnimation>();
                view.skeletonData = mode == Mode.Skeletons ? data : null;
                view.animationName = "move";
                return view;
            }).ToArray();
            var calls = 0f;
            probe = mode == Mode.Skeletons ? () => views[^1].skeleton!.bones[^1].worldX : () => calls++;
        }
        else
        {
            var hand = new GameObject("hand").AddComponent<HandSkeletons>();
            hand.Build(data, positions);
            probe = () => hand.LastWorldX;
        }

        host.Frame(0.016);
        var start = probe();
        var msPerFrame = HeadlessFrames.Time(host, Frames, out allocatedBytes);
        if (probe() == start)
        {
            throw new InvalidOperationException("The skeletons did not move.");
        }

        return msPerFrame;
    }

    /// <summary>
    /// The hand-written equivalent: per bone its parent, setup position and rotation and the three keys;
    /// each frame the rotation is interpolated, the 2D matrix multiplied onto the parent's, and each
    /// slot's quad written through its bone and the object's position into one vertex array.
    /// </summary>
    private sealed class HandSkeletons : MonoBehaviour
    {
        private int[] _parents = [];
        private float[] _x = [];
        private float[] _y = [];
        private float[] _rotation = [];
        private float[] _keys = [];
        private float[] _offsets = [];
        private float[] _uvs = [];
        private Vector3[] _positions = [];
        private readonly float[] _world = new float[Bones * 6];
        private UIVertex[] _vertices = [];
        private float _time;

        public float LastWorldX { get; private set; }

        public void Build(SkeletonData data, Vector3[] positions)
        {
            _positions = positions;
            _parents = data.bones.Select(b => b.parent?.index ?? -1).ToArray();
            _x = data.bones.Select(b => b.x).ToArray();
            _y = data.bones.Select(b => b.y).ToArray();
            _rotation = data.bones.Select(b => b.rotation).ToArray();
            _keys = data.bones.SelectMany(b => new[] { Key(b.index, 0), Key(b.index, 1), Key(b.index, 2) }).ToArray();
            var region = (RegionAttachment)data.defaultSkin!.GetAttachment(0, "a")!;
            _offsets = [region.x - 6, -3, region.x + 6, -3, region.x + 6, 3, region.x - 6, 3];
            _uvs = [0, 1, 1, 1, 1, 0, 0, 0];
            _vertices = new UIVertex[positions.Length * Bones * 4];
        }

        protected override void Update()
        {
            _time = (_time + Time.deltaTime) % Length;
            var segment = _time < 1f ? 0 : 1;
            var f = _time - segment;
            var height = Screen.height;
            var color = new Color32(255, 255, 255, 255);
            var v = 0;
            for (var s = 0; s < _positions.Length; s++)
            {
                var origin = _positions[s];
                for (var b = 0; b < Bones; b++)
                {
                    var from = _keys[b * 3 + segment];
                    var angle = (_rotation[b] + from + (_keys[b * 3 + segment + 1] - from) * f) * (MathF.PI / 180f);
                    var (sin, cos) = MathF.SinCos(angle);
                    float pa = 1, pb = 0, pc = 0, pd = 1, px = 0, py = 0;
                    var p = _parents[b];
                    if (p >= 0)
                    {
                        (pa, pb, pc, pd, px, py) = (_world[p * 6], _world[p * 6 + 1], _world[p * 6 + 2], _world[p * 6 + 3], _world[p * 6 + 4], _world[p * 6 + 5]);
                    }

                    var w = b * 6;
                    _world[w] = pa * cos + pb * sin;
                    _world[w + 1] = -pa * sin + pb * cos;
                    _world[w + 2] = pc * cos + pd * sin;
                    _world[w + 3] = -pc * sin + pd * cos;
                    _world[w + 4] = pa * _x[b] + pb * _y[b] + px;
                    _world[w + 5] = pc * _x[b] + pd * _y[b] + py;
                    for (var c = 0; c < 8; c += 2)
                    {
                        var ox = _offsets[c];
                        var oy = _offsets[c + 1];
                        var x = _world[w] * ox + _world[w + 1] * oy + _world[w + 4] + origin.x;
                        var y = _world[w + 2] * ox + _world[w + 3] * oy + _world[w + 5] + origin.y;
                        _vertices[v++] = new UIVertex(new Vector2(x, height - y), new Vector2(_uvs[c], _uvs[c + 1]), color);
                    }
                }
            }

            LastWorldX = _world[^2];
        }
    }
}

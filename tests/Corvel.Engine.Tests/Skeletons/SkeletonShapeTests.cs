using Corvel.Engine.Skeletons;

namespace Corvel.Engine.Tests.Skeletons;

/// <summary>Deform timelines on meshes, and the point and bounding-box attachments scripts look up.</summary>
[Collection("Engine")]
public sealed class SkeletonShapeTests : IDisposable
{
    private readonly TestHost _t = new();

    // The tip is at (100, 0) turned 90°: its point (x, y) is (100 - y, x) in the skeleton.
    private readonly SkeletonData _data = SkeletonFixture.Read(SkeletonFixture.Document(
        """[{ "name": "root" }, { "name": "tip", "parent": "root", "x": 100, "rotation": 90 }]""",
        """
        [{ "name": "flag", "bone": "tip", "attachment": "cloth" }, { "name": "sail", "bone": "tip", "attachment": "sail" },
         { "name": "hand", "bone": "tip", "attachment": "muzzle" }, { "name": "hit", "bone": "root", "attachment": "box" }]
        """,
        """
        [{ "name": "default", "attachments": [
          { "slot": "flag", "name": "cloth", "type": "mesh", "sprite": "left",
            "uvs": [[0, 0], [1, 0], [1, 1]], "triangles": [0, 1, 2], "vertices": [[10, 0], [0, 0], [0, 20]] },
          { "slot": "flag", "name": "rag", "type": "mesh", "sprite": "left",
            "uvs": [[0, 0], [1, 0], [1, 1]], "triangles": [0, 1, 2], "vertices": [[10, 0], [0, 0], [0, 20]] },
          { "slot": "sail", "name": "sail", "type": "mesh", "sprite": "right", "uvs": [[0, 0], [1, 0], [0.5, 1]], "triangles": [0, 1, 2],
            "weights": [
              [{ "bone": "root", "x": 10, "y": 0, "weight": 0.5 }, { "bone": "tip", "x": 10, "y": 0, "weight": 0.5 }],
              [{ "bone": "root", "x": 0, "y": 0, "weight": 1 }],
              [{ "bone": "tip", "x": 0, "y": 20, "weight": 0.25 }, { "bone": "root", "x": 40, "y": 0, "weight": 0.75 }] ] },
          { "slot": "hand", "name": "muzzle", "type": "point", "x": 10, "rotation": 45 },
          { "slot": "hit", "name": "box", "type": "boundingBox", "vertices": [[-10, -10], [10, -10], [10, 10], [-10, 10]] } ] }]
        """,
        """
        [{ "name": "wave", "timelines": [
          { "slot": "flag", "type": "deform", "attachment": "cloth", "keys": [
            { "time": 0, "curve": { "bezier": [0.5, 0, 1, 1] } },
            { "time": 1, "offsets": [[4, 0], [0, 2]], "curve": "stepped" },
            { "time": 2, "offsets": [[8, 8]] }] },
          { "slot": "sail", "type": "deform", "attachment": "sail", "keys": [{ "time": 0 }, { "time": 1, "offsets": [[4, 0], [0, 0], [0, 8]] }] }] }]
        """));

    public void Dispose() => _t.Dispose();

    public static TheoryData<float, float[]> FlagAt => new()
    {
        // The ease-in Bézier (0.5, 0, 1, 1) is halfway up at 0.6875 of the way across: offsets (2, 0) and (0, 1).
        { 0.6875f, [100f, 12f, 99f, 0f, 80f, 0f] },
        // Stepped: the key's offsets (4, 0) and (0, 2) hold until the next key.
        { 1.5f, [100f, 14f, 98f, 0f, 80f, 0f] },
        // After the last key its offsets hold: (8, 8) on the first vertex, none given for the others.
        { 2.5f, [92f, 18f, 100f, 0f, 80f, 0f] },
    };

    [Theory]
    [MemberData(nameof(FlagAt))]
    public void A_deform_moves_mesh_vertices_in_their_bone_along_its_curves(float time, float[] expected)
    {
        var skeleton = new Skeleton(_data);
        var flag = skeleton.FindSlot("flag")!;
        _data.GetAnimation("wave").Apply(skeleton, time, false);

        var world = new float[6];
        ((MeshAttachment)flag.attachment!).ComputeWorldVertices(skeleton, flag, world);
        Assert.Equal(expected, world.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void A_weighted_deform_offsets_each_bones_point_and_leaves_with_its_attachment_and_its_track()
    {
        var go = new GameObject("flag");
        var view = go.AddComponent<SkeletonAnimation>();
        view.skeletonData = _data;
        view.state!.SetAnimation(0, "wave", false);
        _t.Host.RunFrames(2, 0.25);

        // Half way: (2, 0) on the first vertex's points: 0.5 × (12, 0) + 0.5 × tip (12, 0) = (100, 12) gives (56, 6);
        // (0, 4) on the third: 0.25 × tip (0, 24) = (76, 0) and 0.75 × (40, 4) gives (49, 3).
        var sail = view.skeleton!.FindSlot("sail")!;
        var world = new float[6];
        ((MeshAttachment)sail.attachment!).ComputeWorldVertices(view.skeleton, sail, world);
        Assert.Equal([56f, 6f, 0f, 0f, 49f, 3f], world.Select(v => MathF.Round(v, 3)));
        var drawn = DrawList.Current.Vertices.ToArray();
        Assert.Contains(drawn, v => v.position == new Vector2(56, Screen.height - 6));

        // Another attachment in the slot shows its own vertices; the deform belongs to the one it was keyed for.
        var flag = view.skeleton.FindSlot("flag")!;
        view.skeleton.SetAttachment("flag", "rag");
        ((MeshAttachment)flag.attachment!).ComputeWorldVertices(view.skeleton, flag, world);
        Assert.Equal([100f, 10f, 100f, 0f, 80f, 0f], world.Select(v => MathF.Round(v, 3)));

        view.state.ClearTracks();
        _t.Host.Frame(0.02);
        ((MeshAttachment)sail.attachment!).ComputeWorldVertices(view.skeleton, sail, world);
        Assert.Equal([55f, 5f, 0f, 0f, 50f, 0f], world.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Points_and_bounding_boxes_are_found_in_world_space_through_the_transform()
    {
        var go = new GameObject("coin");
        go.transform.position = new Vector3(200, 300, 0);
        go.transform.localScale = new Vector3(2, 2, 1);
        var view = go.AddComponent<SkeletonAnimation>();
        view.skeletonData = _data;
        _t.Host.Frame(0.02);

        // The muzzle (10, 0) of the tip is (100, 10) in the skeleton, doubled and moved by the transform.
        Assert.Equal(new Vector3(400, 320, 0), view.GetPointWorldPosition("hand"));
        var muzzle = (PointAttachment)view.skeleton!.FindSlot("hand")!.attachment!;
        Assert.Equal(135f, muzzle.ComputeWorldRotation(view.skeleton.FindBone("tip")!), 3);
        Assert.Equal([new Vector3(180, 280, 0), new Vector3(220, 280, 0), new Vector3(220, 320, 0), new Vector3(180, 320, 0)], view.GetBoundingBoxWorldPolygon("hit"));
        Assert.Equal("hit", view.FindBoundingBoxAt(new Vector3(215, 305, 0)));
        Assert.Null(view.FindBoundingBoxAt(new Vector3(225, 305, 0)));

        // Neither is drawn; asking a slot for the wrong kind says what it shows.
        Assert.DoesNotContain(DrawList.Current.Vertices.ToArray(), v => v.position == new Vector2(180, Screen.height - 280));
        var e = Assert.Throws<ArgumentException>(() => view.GetPointWorldPosition("flag"));
        Assert.Contains("shows 'cloth', not a point", e.Message);
    }
}

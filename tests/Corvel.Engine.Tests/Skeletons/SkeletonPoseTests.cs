/*
 * Checks the geometry a Skeleton computes from its data: bone world transforms, inherit flags,
 * mesh vertices and the attachments a skin selects. Each test reads a small JSON skeleton through
 * SkeletonFixture, constructs a Skeleton and compares numbers worked out by hand or with
 * Matrix4x4. Constructing the Skeleton already poses it, so tests read world values straight away;
 * after a change to the skeleton's own position or scale, UpdateWorldTransform has to be called
 * first.
 */
using Corvel.Engine.Skeletons;

namespace Corvel.Engine.Tests.Skeletons;

[Collection("Engine")]
public sealed class SkeletonPoseTests : IDisposable
{
    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Builds the reference matrix with the engine's own maths, independently of the bone code:
    /// scale first, then rotation, then translation.
    /// </summary>
    private static Matrix4x4 Local(float x, float y, float degrees, float sx = 1, float sy = 1) =>
        Matrix4x4.TRS(new Vector3(x, y, 0), Quaternion.Euler(0, 0, degrees), new Vector3(sx, sy, 1));

    /// <summary>
    /// A bone's a and c are the world image of its x axis, b and d that of its y axis. Comparing
    /// all four catches the shear that arises when a turned child sits under an unevenly scaled
    /// parent. Four decimals allow for float rounding in the sines and cosines.
    /// </summary>
    private static void AssertBone(Matrix4x4 expected, Bone bone)
    {
        Assert.Equal(expected.m00, bone.a, 4);
        Assert.Equal(expected.m01, bone.b, 4);
        Assert.Equal(expected.m10, bone.c, 4);
        Assert.Equal(expected.m11, bone.d, 4);
        Assert.Equal(expected.m03, bone.worldX, 4);
        Assert.Equal(expected.m13, bone.worldY, 4);
    }

    [Fact]
    public void A_three_bone_chain_has_the_products_of_its_local_matrices_as_world_transforms()
    {
        // The bones are listed child first on purpose, so the reader has to sort them before
        // parents can be multiplied into children.
        var data = SkeletonFixture.Read(SkeletonFixture.Document("""
            [{ "name": "lower", "parent": "upper", "x": 4, "rotation": -45, "scaleX": 1, "scaleY": 0.5 },
             { "name": "root", "x": 10, "y": 20, "rotation": 90, "scaleX": 2, "scaleY": 1 },
             { "name": "upper", "parent": "root", "x": 5, "rotation": 30 }]
            """));
        var skeleton = new Skeleton(data);

        // Parents come first whatever the file order.
        Assert.Equal(["root", "upper", "lower"], skeleton.bones.Select(b => b.name));
        var root = Local(10, 20, 90, 2, 1);
        // The parent stands on the left: a child's local point passes through its own matrix first
        // and then through the parent's.
        var upper = root * Local(5, 0, 30);
        var lower = upper * Local(4, 0, -45, 1, 0.5f);
        AssertBone(root, skeleton.bones[0]);
        AssertBone(upper, skeleton.bones[1]);
        AssertBone(lower, skeleton.bones[2]);

        // The skeleton's own position and flip sit under the root.
        skeleton.x = 100;
        skeleton.scaleX = -1;
        skeleton.UpdateWorldTransform();
        // The skeleton's matrix multiplies from the left of the whole chain, so the mirroring
        // applies to the finished pose and the shift of 100 is not itself mirrored.
        AssertBone(Local(100, 0, 0, -1, 1) * lower, skeleton.bones[2]);
    }

    /// <summary>
    /// Each case gives the two flags, the expected x axis of "upper" (a, c) and the position of
    /// "lower". With both flags the axis is (0, 2), so 4 along it leads from (10, 30) to (10, 38).
    /// Without rotation it is (2, 0), leading to (18, 30); without scale (0, 1), leading to (10,
    /// 34); with neither (1, 0), leading to (14, 30).
    /// </summary>
    [Theory]
    // Root at (10, 20), turned 90° and scaled 2; "upper" 5 along it sits at (10, 30), "lower" 4 along "upper".
    [InlineData(true, true, 0f, 2f, 10f, 38f)]
    [InlineData(false, true, 2f, 0f, 18f, 30f)]
    [InlineData(true, false, 0f, 1f, 10f, 34f)]
    [InlineData(false, false, 1f, 0f, 14f, 30f)]
    public void Inherit_flags_drop_the_parents_turn_or_stretch_but_not_its_position(bool rotation, bool scale, float a, float c, float lowerX, float lowerY)
    {
        // The flags are spelled out because C# would format a bool as "True", which is not valid
        // JSON.
        var data = SkeletonFixture.Read(SkeletonFixture.Document($$"""
            [{ "name": "root", "x": 10, "y": 20, "rotation": 90, "scaleX": 2, "scaleY": 2 },
             { "name": "upper", "parent": "root", "x": 5, "inheritRotation": {{(rotation ? "true" : "false")}}, "inheritScale": {{(scale ? "true" : "false")}} },
             { "name": "lower", "parent": "upper", "x": 4 }]
            """));
        var skeleton = new Skeleton(data);

        var upper = skeleton.FindBone("upper")!;
        // This holds in all four cases: the offset of 5 is turned and doubled by the root whatever
        // the flags say.
        Assert.Equal(new Vector2(10, 30), new Vector2(upper.worldX, upper.worldY));
        Assert.Equal(a, upper.a, 4);
        Assert.Equal(c, upper.c, 4);
        var lower = skeleton.FindBone("lower")!;
        Assert.Equal(lowerX, lower.worldX, 4);
        Assert.Equal(lowerY, lower.worldY, 4);
    }

    [Fact]
    public void Weighted_mesh_vertices_are_the_weighted_sums_of_their_bones_positions()
    {
        var data = SkeletonFixture.Read(SkeletonFixture.Document(
            """
            [{ "name": "root" }, { "name": "tip", "parent": "root", "x": 100, "rotation": 90 }]
            """,
            """[{ "name": "flag", "bone": "tip", "attachment": "cloth" }, { "name": "pole", "bone": "tip", "attachment": "pole" }]""",
            """
            [{ "name": "default", "attachments": [
              { "slot": "flag", "name": "cloth", "type": "mesh", "sprite": "right",
                "uvs": [[0, 0], [1, 0], [0.5, 1]], "triangles": [0, 1, 2],
                "weights": [
                  [{ "bone": "root", "x": 10, "y": 0, "weight": 0.5 }, { "bone": "tip", "x": 10, "y": 0, "weight": 0.5 }],
                  [{ "bone": "root", "x": 0, "y": 0, "weight": 1 }],
                  [{ "bone": "tip", "x": 0, "y": 20, "weight": 0.25 }, { "bone": "root", "x": 40, "y": 0, "weight": 0.75 }] ] },
              { "slot": "pole", "name": "pole", "type": "mesh", "sprite": "left",
                "uvs": [[0, 0], [1, 0], [1, 1]], "triangles": [0, 1, 2], "vertices": [[10, 0], [0, 0], [0, 20]] } ] }]
            """));
        var skeleton = new Skeleton(data);
        var flag = skeleton.FindSlot("flag")!;
        var mesh = (MeshAttachment)flag.attachment!;
        // Three vertices of x and y each; the pole's mesh reuses the buffer and overwrites all of
        // it.
        var world = new float[6];
        mesh.ComputeWorldVertices(skeleton, flag, world);

        // The tip is at (100, 0) turned 90°: its (10, 0) is (100, 10), its (0, 20) is (80, 0).
        Assert.True(mesh.weighted);
        // The first vertex is half of (10, 0) plus half of (100, 10). The second belongs wholly to
        // the root and lands at the origin although the slot hangs on the tip: weighted vertices
        // follow their listed bones, not the slot's.
        Assert.Equal([55f, 5f, 0f, 0f, 0.25f * 80 + 0.75f * 40, 0f], world.Select(v => MathF.Round(v, 4)));

        var pole = skeleton.FindSlot("pole")!;
        ((MeshAttachment)pole.attachment!).ComputeWorldVertices(skeleton, pole, world);
        // Without weights the vertices are local to the slot's bone, so each one goes through the
        // tip's transform.
        Assert.Equal([100f, 10f, 100f, 0f, 80f, 0f], world.Select(v => MathF.Round(v, 4)));
        // Texture coordinates of the right half of the 64×32 sheet, v down from the top row.
        Assert.Equal([0.5f, 1f, 1f, 1f, 0.75f, 0f], mesh.TextureUvs);
    }

    [Fact]
    public void Skins_replace_the_default_attachments_of_the_same_name_and_an_unknown_skin_is_an_error()
    {
        var document = SkeletonFixture.Document(
            """[{ "name": "root" }]""",
            """[{ "name": "face", "bone": "root", "attachment": "face" }, { "name": "back", "bone": "root", "attachment": "back" }]""",
            """
            [{ "name": "default", "attachments": [ { "slot": "face", "name": "face", "sprite": "left" }, { "slot": "back", "name": "back", "sprite": "left" } ] },
             { "name": "gold", "attachments": [ { "slot": "face", "name": "face", "sprite": "right", "width": 10, "height": 20 } ] }]
            """);
        var skeleton = new Skeleton(SkeletonFixture.Read(document));
        Assert.Equal(0f, ((SpriteAttachment)skeleton.FindSlot("face")!.attachment!).TextureUvs[0]);

        // The change shows in the slots at once, so the attachment is fetched again without an
        // update in between.
        skeleton.SetSkin("gold");
        var face = (RegionAttachment)skeleton.FindSlot("face")!.attachment!;
        Assert.Equal((10f, 20f), (face.width, face.height));
        Assert.Equal(0.5f, face.TextureUvs[0]);
        // Gold has nothing for this slot, so the default attachment stays. Its width comes from
        // the 32-pixel sprite, as the JSON gives none.
        Assert.Equal(32f, ((RegionAttachment)skeleton.FindSlot("back")!.attachment!).width);
        var e = Assert.Throws<ArgumentException>(() => skeleton.SetSkin("silver"));
        Assert.Contains("no skin 'silver'", e.Message);
    }
}

/*
 * Checks that a SkinnedMeshRenderer moves vertices by their weighted bones and takes its place in
 * the sorted draw order. The test binds a two-bone arm, moves the bones, runs one frame and
 * compares the drawn vertices with positions worked out by hand. The bind poses are taken from the
 * bones as they stand when the mesh is built, so the bones must be placed before that and moved
 * only afterwards.
 */
namespace Corvel.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class SkinnedMeshRendererTests : IDisposable
{
    private readonly TestHost _t = new();

    public SkinnedMeshRendererTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Vertices_follow_their_weighted_bones_in_the_draw_order()
    {
        // An arm bound with its upper bone at (100, 100) and its lower bone 50 to the right of it.
        var upper = new GameObject("upper").transform;
        upper.position = new Vector3(100, 100, 0);
        var lower = new GameObject("lower").transform;
        lower.SetParent(upper, false);
        lower.localPosition = new Vector3(50, 0, 0);
        // There are five vertices but only four bone weights, which leaves the last vertex without
        // a bone.
        var mesh = new Mesh
        {
            vertices = [new Vector3(100, 100, 0), new Vector3(150, 100, 0), new Vector3(200, 100, 0), new Vector3(150, 110, 0), new Vector3(0, 0, 0)],
            uv = [new Vector2(0, 0), new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, 1)],
            triangles = [0, 1, 3, 1, 2, 3, 0, 3, 4],
            boneWeights =
            [
                new BoneWeight { boneIndex0 = 0, weight0 = 1 },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
                new BoneWeight { boneIndex0 = 1, weight0 = 1 },
                new BoneWeight { boneIndex0 = 0, weight0 = 1 },
            ],
            bindposes = [upper.localToWorldMatrix.inverse, lower.localToWorldMatrix.inverse],
        };
        var go = new GameObject("arm");
        // This offset should show only in the unweighted vertex; if it appeared in the others, the
        // renderer's transform would be applied on top of the bones.
        go.transform.position = new Vector3(5, 0, 0);
        var arm = go.AddComponent<SkinnedMeshRenderer>();
        arm.sharedMesh = mesh;
        // The order must match both the bone indices in the weights and the order of the bind
        // poses.
        arm.bones = [upper, lower];
        arm.sortingOrder = 2;
        var below = new GameObject("below").AddComponent<SpriteRenderer>();
        below.sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // The arm was created first but has order 2, so batch 0 is this sprite and batch 1 the
        // arm.
        below.sortingOrder = 1;

        // Raise the arm 100 and bend the lower bone a quarter turn.
        upper.position = new Vector3(100, 200, 0);
        lower.localEulerAngles = new Vector3(0, 0, 90);
        _t.Host.Frame(0.02);

        Assert.Equal([below, (Object)arm], DrawList.Current.Batches.ToArray().Select(b => b.Source));
        var batch = DrawList.Current.Batches[1];
        // The vertex list also holds the sprite's vertices, so the arm's are cut out by its batch
        // range.
        var v = DrawList.Current.Vertices.Slice(batch.VertexStart, batch.VertexCount).ToArray();
        // (200, 100) is 50 along the lower bone: turned up, (150, 250); the halfway vertex is at the joint, (150, 200);
        // the unweighted fifth vertex follows the renderer's own transform. Screen y runs down from 600.
        Vector2[] expected = [new(100, 400), new(150, 400), new(150, 350), new(150, 390), new(5, 600)];
        // Rounding removes the float noise that the quarter turn leaves in the positions.
        Assert.Equal(expected, v.Select(p => new Vector2(MathF.Round(p.position.x, 3), MathF.Round(p.position.y, 3))));
        Assert.Equal(new Vector2(1, 1), v[2].uv);
        // The bounds cover the skinned vertices: x from 5 to 150 and y from 0 to 250, with the
        // unweighted vertex included.
        Assert.Equal(new Vector3(77.5f, 125f, 0), arm.bounds.center);
        Assert.Throws<ArgumentException>(() => mesh.boneWeights = [new BoneWeight { boneIndex0 = -1, weight0 = 1 }]);
    }
}

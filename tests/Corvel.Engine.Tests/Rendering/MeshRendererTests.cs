/*
 * Checks that a MeshFilter and MeshRenderer pair turns a hand-built quad into a textured, tinted
 * batch in screen space. The test fills the mesh, sets the material, runs one frame and then reads
 * the batch, vertices and bounds. It also checks that the mesh refuses a triangle index beyond its
 * vertices.
 */
namespace Corvel.Engine.Tests.Rendering;

[Collection("Engine")]
public sealed class MeshRendererTests : IDisposable
{
    private readonly TestHost _t = new();

    public MeshRendererTests() => Screen.SetSize(800, 600);

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_mesh_draws_through_its_transform_with_the_material_texture_and_tint()
    {
        var go = new GameObject("quad");
        go.transform.position = new Vector3(100, 100, 0);
        go.transform.localScale = new Vector3(2, 2, 1);
        var mesh = go.AddComponent<MeshFilter>().mesh;
        // The vertices are assigned before the triangles because the triangles setter checks
        // indices against the vertex count.
        mesh.vertices = [new Vector3(0, 0, 0), new Vector3(0, 10, 0), new Vector3(10, 10, 0), new Vector3(10, 0, 0)];
        mesh.uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)];
        mesh.colors32 = [new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255), new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255)];
        mesh.triangles = [0, 1, 2, 2, 3, 0];
        var texture = new Texture2D(4, 4) { name = "skin" };
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material("Default") { mainTexture = texture, color = new Color(1, 1, 1, 0.5f) };

        _t.Host.Frame(0.02);

        var batch = DrawList.Current.Batches[0];
        Assert.Same(texture, batch.Texture);
        Assert.Same(renderer, batch.Source);
        var v = DrawList.Current.Vertices.ToArray();
        // Local (10, 10) at scale 2 from (100, 100) is world (120, 120): 480 down a 600-pixel screen; the texture's top row at v 0.
        Assert.Equal(new Vector2(120, 480), v[2].position);
        Assert.Equal(new Vector2(1, 0), v[2].uv);
        // The material colour multiplies the vertex colour: alpha 255 times 0.5 rounds to 128,
        // while red stays 255.
        Assert.Equal(new Color32(255, 0, 0, 128), v[0].color);
        Assert.Equal(new Vector3(110, 110, 0), renderer.bounds.center);
        // Four vertices allow indices 0 to 3, so 4 is refused on assignment and not at draw time.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.triangles = [0, 1, 4]);
    }
}

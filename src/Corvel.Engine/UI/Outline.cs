namespace Corvel.Engine.UI;

/// <summary>A <see cref="Shadow"/> drawn four times, moved diagonally each way, so the graphic gets an outline.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive())
        {
            return;
        }

        var d = effectDistance;
        vh.PrependCopies([new(d.x, d.y), new(d.x, -d.y), new(-d.x, d.y), new(-d.x, -d.y)], effectColor, useGraphicAlpha);
    }
}

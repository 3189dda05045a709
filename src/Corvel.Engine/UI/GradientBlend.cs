namespace Corvel.Engine.UI;

/// <summary>How a <see cref="GradientEffect"/>'s colour meets the colour the graphic already has.</summary>
public enum GradientBlend
{
    /// <summary>Graphic colour times gradient colour: a white graphic shows the gradient as it is.</summary>
    Multiply,

    /// <summary>The gradient's colour replaces the graphic's; the alphas multiply.</summary>
    Override,

    /// <summary>The gradient's colour is added to the graphic's (clamped to white); the alphas multiply.</summary>
    Add,
}

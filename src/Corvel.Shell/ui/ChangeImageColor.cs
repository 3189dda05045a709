/*
 * Both public methods run one loop that overwrites each image's colour, so earlier tints are not
 * remembered.
 */
using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>Tints a set of images with one colour and back to white.</summary>
public class ChangeImageColor : MonoBehaviour
{
    public Image[] images = [];

    public Color target = Color.white;

    public void ChangeColor() => Paint(target);

    public void Reset() => Paint(Color.white);

    private void Paint(Color color)
    {
        for (var i = 0; i < images.Length; i++)
        {
            var image = images[i];
            // On a throw, images before this index are already painted and later ones keep their
            // colour.
            if (!IsAlive(image))
            {
                throw new InvalidOperationException($"images[{i}] is missing");
            }

            image.color = color;
        }
    }
}

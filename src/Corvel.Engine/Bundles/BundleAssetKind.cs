namespace Corvel.Engine;

/// <summary>What an entry of an asset bundle holds; the value is stored in the bundle's index.</summary>
public enum BundleAssetKind : byte
{
    Texture2D = 1,
    Sprite = 2,
    TextAsset = 3,
    AudioClip = 4,
    Template = 5,
    Scene = 6,
    Manifest = 7,
    AnimationClip = 8,
    AnimatorController = 9,
    Skeleton = 10,
    SpriteAtlas = 11,
    VideoClip = 12,
}

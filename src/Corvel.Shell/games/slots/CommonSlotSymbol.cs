using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>One symbol cell: the scripts reach its images, sub-objects and labels by the names authored on it.</summary>
public sealed class CommonSlotSymbol : MonoBehaviour
{
    public SymbolIconTemplate[] imagesConfig = [];
    public SymbolUiObjectTemplate[] uiObjectsConfig = [];
    public SymbolTxtTemplate[] txtsConfig = [];
    public SymbolTextOldTemplate[] textsOldConfig = [];

    private readonly Dictionary<string, Image?> imageDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject?> uiObjectDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Text?> txtDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Text?> textOldDict = new(StringComparer.Ordinal);
    private int commonSlotSymblId;
    private int reelIndex;

    public Image? GetImage(string name) => Alive(imageDict.GetValueOrDefault(name));

    public Text? GetTxt(string name) => Alive(txtDict.GetValueOrDefault(name));

    public GameObject? GetUiObject(string name) => Alive(uiObjectDict.GetValueOrDefault(name));

    public Text? GetTextOld(string name) => Alive(textOldDict.GetValueOrDefault(name));

    /// <summary>The transform of the sub-object registered under <paramref name="name"/>, or null.</summary>
    public Transform? GetTransform(string name) => GetUiObject(name)?.transform;

    public int GetId() => commonSlotSymblId;

    public void SetReelIndex(int reelIndex) => this.reelIndex = reelIndex;

    public int GetReelIndex() => reelIndex;

    protected override void Awake()
    {
        commonSlotSymblId = gameObject.GetInstanceID();
        var owner = $"{nameof(CommonSlotSymbol)} on '{name}'";
        NamedParts.Register(imageDict, imagesConfig, r => r?.iconName, r => r?.icon, owner);
        NamedParts.Register(uiObjectDict, uiObjectsConfig, r => r?.uiObjectName, r => r?._uioObject, owner);
        NamedParts.Register(txtDict, txtsConfig, r => r?.txtName, r => r?.txt, owner);
        NamedParts.Register(textOldDict, textsOldConfig, r => r?.textOldName, r => r?.textOld, owner);
    }

    // A part destroyed since it was registered reads as none, as an unknown name does.
    private static T? Alive<T>(T? part)
        where T : Engine.Object => IsAlive(part) ? part : null;
}

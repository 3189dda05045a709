using Corvel.Engine;
using Corvel.Engine.UI;

namespace Corvel;

/// <summary>A named image of a symbol cell.</summary>
[Serializable]
public sealed class SymbolIconTemplate
{
    public string iconName = "";
    public Image? icon;
}

/// <summary>A named sub-object of a symbol cell.</summary>
[Serializable]
public sealed class SymbolUiObjectTemplate
{
    public string uiObjectName = "";
    public GameObject? _uioObject;
}

/// <summary>A named rich text label of a symbol cell.</summary>
[Serializable]
public sealed class SymbolTxtTemplate
{
    public string txtName = "";
    public Text? txt;
}

/// <summary>A named legacy text label of a symbol cell (the engine has one label type, so both kinds are <see cref="Text"/>).</summary>
[Serializable]
public sealed class SymbolTextOldTemplate
{
    public string textOldName = "";
    public Text? textOld;
}

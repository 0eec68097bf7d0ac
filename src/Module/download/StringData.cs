using Careloom.Platform.Assets;

namespace Quenmark.Careloom.Data;

/// <summary>A data asset holding one authored string (here: the catalog key of the content).</summary>
public class StringData : DataAsset
{
    /// <summary>The authored string.</summary>
    public string value = "";

    /// <summary>The string held.</summary>
    public string Value => value;

    /// <summary>Stores a new string (null becomes empty).</summary>
    public void SetValue(string v) => value = v ?? "";
}

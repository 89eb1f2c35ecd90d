namespace VaskKrevlin.Engine.UI;

/// <summary>A font the window backend loads on first use: a TTF file, or the system UI font when no file is named.</summary>
public sealed class UiFont
{
    public static readonly UiFont Default = new(null);

    public UiFont(string? path)
    {
        Path = path;
    }

    /// <summary>A TTF/OTF file; null for the system sans font found at run time.</summary>
    public string? Path { get; }

    public override string ToString() => Path ?? "(system sans)";
}

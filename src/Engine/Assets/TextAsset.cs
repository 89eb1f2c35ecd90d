namespace VaskKrevlin.Engine.Assets;

/// <summary>A text file or generated text loaded by address.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text ?? string.Empty;
    }

    public string Name { get; }

    public string Text { get; }

    public byte[] Bytes => System.Text.Encoding.UTF8.GetBytes(Text);

    public override string ToString() => Name;
}

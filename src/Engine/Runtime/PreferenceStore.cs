using System.Text.Json;

namespace VaskKrevlin.Engine.Runtime;

/// <summary>The plain preference store: an indented JSON file, readable by anyone who opens it.</summary>
public sealed class PreferenceStore : FilePreferenceStoreBase
{
    public PreferenceStore(string directory, string fileName = PrefsLocation.PrefsFileName)
        : base(directory, fileName) => Load();

    protected override string Label => "Prefs";

    protected override byte[] Encode(byte[] json) => json;

    protected override byte[] Decode(byte[] stored) => stored;
}

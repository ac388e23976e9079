namespace Brinzo.Engine;

/// <summary>A sound asset: its name, where its data lies, and its length.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float length)
    {
        Name = name;
        Path = path;
        Length = length;
    }

    /// <summary>The name under which the asset is known (the file name without extension).</summary>
    public string Name { get; }

    public string Path { get; }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }

    /// <summary>Loads a clip's description from a PCM WAV file; the sound data is read by the audio backend.</summary>
    public static AudioClip FromWav(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        return new AudioClip(name, path, WavInfo.ReadLength(path));
    }

    public override string ToString() => Name;
}

namespace Brinzo.Files;

/// <summary>What <see cref="JsonFile"/> does with a file it cannot use.</summary>
public enum DamagedFile
{
    /// <summary>Moved aside under a dated name, so the program can write a fresh one and the old one is kept.</summary>
    MoveAside,

    /// <summary>Left where it is: a file the user wrote, which the program never writes itself.</summary>
    Keep,
}

namespace Brinzo.Engine;

/// <summary>Why a field did not take what was typed.</summary>
public enum InputRefusal
{
    /// <summary>A character the field never takes.</summary>
    RejectedCharacter,

    /// <summary>The text is as long as the field allows.</summary>
    Limit,
}

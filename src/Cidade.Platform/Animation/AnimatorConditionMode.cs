namespace Cidade.Platform.Animation;

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (taking the transition clears the trigger).</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    /// <summary>A float or integer is above the threshold.</summary>
    Greater,
    /// <summary>A float or integer is below the threshold.</summary>
    Less,
}

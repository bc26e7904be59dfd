namespace Cidade.Platform.Input.Actions;

public enum InputActionType
{
    /// <summary>A continuous value: started and performed when actuated, performed on each change, canceled at rest.</summary>
    Value,
    /// <summary>A button: performed when pressed past the press point, canceled when released.</summary>
    Button,
    /// <summary>Performed on every change of the value, with no start or cancel.</summary>
    PassThrough,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

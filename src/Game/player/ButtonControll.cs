using Velkoran.Engine;

/// <summary>An on-screen button that holds a named virtual button down while pressed.</summary>
public class ButtonControll : Component
{
    // The virtual button this control drives (it hides the object name on purpose).
    public new string Name = "";

    public void SetDownState()
    {
        if (Name.Length > 0) Input.SetButtonDown(Name);
    }

    public void SetUpState()
    {
        if (Name.Length > 0) Input.SetButtonUp(Name);
    }
}

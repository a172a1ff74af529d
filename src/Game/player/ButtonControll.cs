using Velkoran.Engine;
using Velkoran.Engine.Ui;

/// <summary>An on-screen button that holds a named virtual button down while pressed.</summary>
public class ButtonControll : Component, IPointerDownHandler, IPointerUpHandler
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

    public void OnPointerDown(PointerEventData e) => SetDownState();
    public void OnPointerUp(PointerEventData e) => SetUpState();

    // A button switched off while held must not leave its virtual button stuck down.
    protected override void OnDisable() => SetUpState();
}

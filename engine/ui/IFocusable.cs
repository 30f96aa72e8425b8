namespace Tumbleroll.Engine;

/// <summary>A control that takes the keyboard once clicked (a text field) until something else is clicked.</summary>
public interface IFocusable
{
    void OnFocus();
    void OnBlur();
}

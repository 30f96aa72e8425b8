namespace Tumbleroll.Engine;

/// <summary>Something a player can press (a button); the headless host presses it by object name.</summary>
public interface IPressable
{
    /// <summary>Presses as a click would, when the control is interactable.</summary>
    void Press();
}

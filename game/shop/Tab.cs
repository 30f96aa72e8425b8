using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>One tab of the shop's panels: an active and an inactive look, and the control that picks it.</summary>
public sealed class Tab : Component
{
    public Button? deactivateButton;
    public GameObject? deactivateUI;
    public GameObject? activateUI;

    public void activate()
    {
        deactivateUI?.SetActive(false);
        activateUI?.SetActive(true);
    }

    public void deactivate()
    {
        deactivateUI?.SetActive(true);
        activateUI?.SetActive(false);
    }

    public void registerActivation(Action cb) => deactivateButton?.onClick.AddListener(cb);
}

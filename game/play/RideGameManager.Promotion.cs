using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    /// <summary>
    /// A house ad's click: in the ride scene its home menu opens the shop on the promoted item
    /// (or loads the promoted level); elsewhere the ride scene loads and does so. A click during
    /// the race itself is let go, so a slip of the hand never throws a ride away.
    /// </summary>
    public static void openPromotion(GameRuntime runtime, HousePromo.Promo promo)
    {
        if (runtime.FindObjectOfType<RideGameManager>() is { } ride)
        {
            if (ride.rideStarted && !ride.endGame && ride.pauseUI is not { ActiveSelf: true }) return;
            if (ride.rideStarted || promo.Kind == HousePromo.Kind.Level)
            {
                SharedData.pendingPromotion = promo.Kind == HousePromo.Kind.Level ? null : promo;
                if (promo.Kind == HousePromo.Kind.Level) SelectLevel(promo);
                runtime.Scenes.LoadScene(gameScene);
                return;
            }
            ride.ShowPromotion(promo);
            return;
        }
        if (promo.Kind == HousePromo.Kind.Level) SelectLevel(promo);
        else SharedData.pendingPromotion = promo;
        runtime.Scenes.LoadScene(gameScene);
    }

    private static void SelectLevel(HousePromo.Promo promo)
    {
        if (int.TryParse(promo.Subject, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) SharedData.selectedLevel = n;
    }

    /// <summary>Opens the skins or trails panel with the promoted item's card selected.</summary>
    private void ShowPromotion(HousePromo.Promo promo)
    {
        var menu = promo.Kind == HousePromo.Kind.Trail ? trailsMenuContainer : ballSkinsMenuContainer;
        if (menu == null) return;
        disableAllUI();
        Show(menu, true);
        // The cards are named after what they sell.
        var cards = new List<Button>();
        menu.GetComponentsInChildren(cards);
        if (cards.FirstOrDefault(c => c.GameObject.Name == promo.Subject) is { } card) UIEventSystem.For(Runtime).Select(card);
    }
}

/*
 * Keeps one rating, starsRated, that the star clicks write and the submit step reads. Each time
 * the panel is enabled the rating returns to 0 and the stars are repainted, so an earlier choice
 * does not carry over. A star click stores the new rating and shows the submit button; submitting
 * swaps the rating box for the thanks box before it opens the page or mail.
 */
using Blueline.State;

namespace Blueline.Menus;

/// <summary>A five-star rating panel: four or five stars lead to the store page, fewer to the feedback mail.</summary>
public sealed class RateSystem : Component
{
    public Color ClickedStar = new(250, 200, 60);
    public Color UnclickedStar = new(90, 100, 120);
    public UiText? contentText;
    public int starsRated;
    /// <summary>Its first five children are the star images.</summary>
    public SceneObject? Stars;
    public SceneObject? RateUsBox, ThanksBox;
    public SceneObject? SubmitButton;

    protected override void OnEnable()
    {
        Log.Info("RateSystem_OnEnable");
        starsRated = 0;
        PaintStars(0);
        if (contentText != null) contentText.Text = "<b>Enjoying " + Links.ProductName + "?</b>";
    }

    public void starCliked(int index)
    {
        Log.Info("RateSystem_StartsClicked");
        SubmitButton?.SetActive(true);
        // A count of stars, not a child position: 3 lights children 0 to 2, while 7 is stored as
        // 5.
        starsRated = Math.Clamp(index, 0, 5);
        PaintStars(starsRated);
    }

    public void RateUsSubmit()
    {
        Log.Info("RateUs_Submit");
        RateUsBox?.SetActive(false);
        ThanksBox?.SetActive(true);
        if (starsRated > 3) Browser.OpenHttps(Links.StorePage);
        else SendMail();
    }

    public void SendMail()
    {
        Log.Info("Sending_Mail");
        Links.SendFeedbackMail();
        Log.Info("Sending_Mail_end");
    }

    void PaintStars(int lit)
    {
        if (Stars == null) return;
        var children = Stars.ChildList;
        // Stops at the shorter of five and the child count; a child without a UiImage is skipped
        // but still uses up its position.
        for (int i = 0; i < 5 && i < children.Count; i++)
            if (children[i].GetComponent<UiImage>() is UiImage star) star.Color = i < lit ? ClickedStar : UnclickedStar;
    }
}

namespace Blueline.Ads;

/// <summary>A two-slide promotion with fixed store links: the slides change every 8 seconds; a click opens the link of the slide on show.</summary>
public sealed class StaticCP : Component
{
    public SceneObject? Front1, back1, front2, Back2;
    public bool is2nd;
    public string Link1 = "", Link2 = "";

    protected override void OnEnable()
    {
        is2nd = false;
        ShowSlide();
        InvokeRepeating(NextSlide, 8f, 8f);
    }

    protected override void OnDisable() => CancelInvoke();

    void NextSlide()
    {
        is2nd = !is2nd;
        ShowSlide();
    }

    void ShowSlide()
    {
        Front1?.SetActive(!is2nd);
        back1?.SetActive(!is2nd);
        front2?.SetActive(is2nd);
        Back2?.SetActive(is2nd);
    }

    public void OpenLink() => Browser.OpenHttps(is2nd ? Link2 : Link1);
}

/// <summary>A button that opens the address it was given (https only).</summary>
public sealed class OpenLink : Component
{
    public void OpenLinkClicked(string link) => Browser.OpenHttps(link);
}

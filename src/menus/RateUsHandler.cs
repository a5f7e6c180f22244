using Blueline.State;

namespace Blueline.Menus;

/// <summary>
/// The yes / later / no rating dialog. It comes at the 3rd start of its scene in a run of the game, and
/// after that at the 3rd start following its last showing while the answer is "later", at the 6th after
/// "no" and at the 10th after "yes".
/// </summary>
public sealed class RateUsHandler : Component
{
    public const string PREF_RATING_RESPONSE = PrefKeys.RatingResponse;
    public const string PREF_NO_OF_TIMES_PLAYED = PrefKeys.NoOfTimesPlayed;
    public const int RATING_RESPONSE_RATEUS = 1;
    public const int RATING_RESPONSE_LATER = 2;
    public const int RATING_RESPONSE_NO = 3;

    public SceneObject? RateUsDilog;

    protected override void Start()
    {
        RateUsDilog?.SetActive(false);
        var gm = GameManager.Instance;
        if (!gm.IsGameStart)
        {
            gm.IsGameStart = true;
            Prefs.SetInt(PREF_NO_OF_TIMES_PLAYED, 0);
        }
        int a = Prefs.GetInt(PREF_NO_OF_TIMES_PLAYED, 0);
        Prefs.SetInt(PREF_NO_OF_TIMES_PLAYED, a + 1);
        int r = Prefs.GetInt(PREF_RATING_RESPONSE, RATING_RESPONSE_LATER);
        if ((a == 2 && r == RATING_RESPONSE_LATER) || (a == 5 && r == RATING_RESPONSE_NO) || (a == 9 && r == RATING_RESPONSE_RATEUS))
        {
            RateUsDilog?.SetActive(true);
            Prefs.SetInt(PREF_NO_OF_TIMES_PLAYED, 0);
        }
    }

    /// <summary>The dialog's buttons: "yes", "later" or "no".</summary>
    public void eventHandler(string? btnTag)
    {
        switch (btnTag)
        {
            case "no":
                Prefs.SetInt(PREF_RATING_RESPONSE, RATING_RESPONSE_NO);
                RateUsDilog?.SetActive(false);
                SendMail();
                break;
            case "yes":
                Prefs.SetInt(PREF_RATING_RESPONSE, RATING_RESPONSE_RATEUS);
                Browser.OpenHttps(Links.StorePage);
                RateUsDilog?.SetActive(false);
                break;
            case "later":
                Prefs.SetInt(PREF_RATING_RESPONSE, RATING_RESPONSE_LATER);
                RateUsDilog?.SetActive(false);
                break;
        }
    }

    public void SendMail() => Links.SendFeedbackMail();
}

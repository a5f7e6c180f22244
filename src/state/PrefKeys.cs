namespace Blueline.State;

/// <summary>The game's keys in the preference store (integers unless said otherwise).</summary>
public static class PrefKeys
{
    // The chosen vehicle of each kind, character and gun (from 1).
    public const string LastBike = "lastBike", LastCar = "lastCar", LastBoat = "lastBoat";
    public const string LastCop = "lastCop", LastGun = "lastGun";
    public const string IsAutoFire = "IsAutoFire";
    /// <summary>Set to 1 at every gameplay start.</summary>
    public const string IsFirst = "isfirst";
    /// <summary>1 once the one-time intro was played.</summary>
    public const string Cutscene = "Cutscene";
    public const string NoOfTimesPlayed = "NO_OF_TIMES_PLAYED", RatingResponse = "RATING_RESPONSE";
    public const string IsFirstTime = "isFirstTime", ContinuesDaysPlaying = "continuesDaysPlaying";
    public const string OldDateYear = "olddateyear", OldDateMonth = "olddatemonth", OldDateDay = "olddateday";
    public const string OldDateHour = "olddatehour", OldDateMinute = "olddateminit", OldDateSecond = "olddatesec";
    /// <summary>0 keeps a running level going when the window loses focus (default 1: it pauses).</summary>
    public const string PauseOnFocusLoss = "pauseOnFocusLoss";
    /// <summary>Look sensitivity in percent of the normal one (default 100).</summary>
    public const string LookSensitivity = "lookSensitivity";
    /// <summary>1 turns the vertical look over (mouse forward looks down); default 0.</summary>
    public const string InvertY = "invertY";
    /// <summary>0 switches the aim assistance off (default 1).</summary>
    public const string AutoAim = "autoAim";
}

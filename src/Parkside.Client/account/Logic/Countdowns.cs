using System.Globalization;

namespace Parkside.Client.Account;

/// <summary>The registration page's resend countdown, stepped with the physics step time.</summary>
public sealed class ResendCountdown
{
    public const float timeResend = 10.0f;
    public const string ReadyText = "Resend code : ";

    public float timeCount { get; private set; }
    public int timeCurrent { get; private set; }
    public bool isWaitVerify { get; private set; }

    public static string WaitText(int secondsLeft) =>
        "Resend apter : " + secondsLeft.ToString(CultureInfo.InvariantCulture) + "s";

    /// <summary>Starts (or restarts) the countdown; returns the text to show at once.</summary>
    public string Start()
    {
        timeCount = 0;
        timeCurrent = 0;
        isWaitVerify = true;
        return WaitText((int)timeResend);
    }

    /// <summary>The resend button: ignored (null) while counting, otherwise a restart.</summary>
    public string? Resend() => isWaitVerify ? null : Start();

    /// <summary>The back button stops counting.</summary>
    public void Stop() => isWaitVerify = false;

    /// <summary>Advances by <paramref name="dt"/> seconds; returns a new text, or null when it is unchanged.</summary>
    public string? Step(float dt)
    {
        if (!isWaitVerify)
            return null;
        timeCount += dt;
        if (timeCount >= timeResend)
        {
            isWaitVerify = false;
            return ReadyText;
        }
        if (timeCount - timeCurrent < 1f)
            return null;
        timeCurrent = (int)timeCount;
        return WaitText((int)timeResend - timeCurrent);
    }
}

/// <summary>The recovery screen's one-time code countdown, stepped while the code page shows.</summary>
public sealed class OtpCountdown
{
    public const float timeLifeOTP = 300f;

    public float timeCount { get; private set; }
    public int timeCurrent { get; private set; } = -1;

    public static string LifeText(int secondsLeft) =>
        "OTP last for : " + secondsLeft.ToString(CultureInfo.InvariantCulture) + "s";

    public void Restart()
    {
        timeCount = 0;
        timeCurrent = -1;
    }

    /// <summary>Advances by <paramref name="dt"/>; returns the text once per whole second, "" once expired, else null.</summary>
    public string? Step(float dt)
    {
        if (timeCurrent >= (int)timeLifeOTP)
            return null;
        timeCount += dt;
        if (timeCount >= timeLifeOTP)
        {
            timeCurrent = (int)timeLifeOTP;
            return "";
        }
        var whole = (int)timeCount;
        if (whole == timeCurrent)
            return null;
        timeCurrent = whole;
        return LifeText((int)timeLifeOTP - whole);
    }
}

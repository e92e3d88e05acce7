/*
 * Account traffic between client and server: version check, sign-in, registration, password
 * recovery, player record, balances and maintenance state. The CS classes are filled through a
 * constructor and sent; the SC classes are received, and their OnData passes the content on. It
 * goes either to the dispatcher under a DispatcherKey, or to the installed client hooks when the
 * effect reaches the store or network host. GetEvent ties each class to its event name, which
 * often differs from the class name, so both ends must agree on the string.
 */
using Parkside.Protocol.Net;

namespace Parkside.Protocol;

/// <summary>Version check; the parameterless constructor fills both fields.</summary>
public class CSCheckUpdate : CSMessage
{
    public string? version;
    public string? platform;

    public CSCheckUpdate()
    {
        // Both values are read from AppInfo at this moment, so a client that overrides them must
        // do so before creating the message; later changes do not reach it.
        version = AppInfo.Version;
        platform = AppInfo.Platform;
    }

    public override string GetEvent() => "cs_check_update";
}

public class SCCheckUpdate : SCMessage
{
    public string? min;
    public string? max;
    public string? link;

    public override string GetEvent() => "sc_check_update";

    /// <summary>
    /// The message itself is the data, so a listener reads min, max and link from it and must allow
    /// for each being null.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.CHECK_UPDATE, this);
}

public class CSDeviceAuth : CSMessage
{
    public const string STORE_PLATFORM = "AndroidStore";

    public string? deviceId;
    public string? platform;

    public CSDeviceAuth()
    {
    }

    public CSDeviceAuth(string id)
    {
        deviceId = id;
        // Fixed, not taken from AppInfo.Platform: on Windows with the defaults, the version check
        // reports "Windows" while this message still says "AndroidStore".
        platform = STORE_PLATFORM;
    }

    public override string GetEvent() => "cs_device_auth";
}

public class CSLogin : CSMessage
{
    public string? email;
    public string? password;

    public CSLogin()
    {
    }

    public CSLogin(string email, string password)
    {
        this.email = email;
        this.password = password;
    }

    public override string GetEvent() => "cs_login";
}

public class SCLogin : SCMessage
{
    public int resultCode;

    public override string GetEvent() => "sc_login";

    /// <summary>
    /// No listener is told of the result. Without the DEBUG symbol the call and its string
    /// concatenation are both compiled out, and this method does nothing.
    /// </summary>
    public override void OnData() => CatalogueLog.Write("login result " + resultCode);
}

public class CSRegister : CSMessage
{
    public string? email;
    public string? password;

    public CSRegister()
    {
    }

    public CSRegister(string email, string password)
    {
        this.email = email;
        this.password = password;
    }

    public override string GetEvent() => "cs_reg_email";
}

public class CSVerifyEmail : CSMessage
{
    public string? code;

    public CSVerifyEmail()
    {
    }

    public CSVerifyEmail(string code)
    {
        this.code = code;
    }

    public override string GetEvent() => "cs_confirm_code";
}

public class CSForgotPass : CSMessage
{
    public string? email;

    public CSForgotPass()
    {
    }

    public CSForgotPass(string email)
    {
        this.email = email;
    }

    public override string GetEvent() => "cs_forgot_password";
}

/// <summary>
/// Has the same shape as CSVerifyEmail; only the event name tells a recovery code from a
/// registration code.
/// </summary>
public class CSVerifyForgot : CSMessage
{
    public string? code;

    public CSVerifyForgot()
    {
    }

    public CSVerifyForgot(string code)
    {
        this.code = code;
    }

    public override string GetEvent() => "cs_otp_forgot_password";
}

/// <summary>
/// Carries the new password alone, with neither email nor code, so nothing in the message names the
/// account it applies to.
/// </summary>
public class CSResetPass : CSMessage
{
    public string? password;

    public CSResetPass()
    {
    }

    public CSResetPass(string password)
    {
        this.password = password;
    }

    public override string GetEvent() => "cs_new_password";
}

/// <summary>Asks for a player's record; id 0 asks for the player's own.</summary>
public class CSUserData : CSMessage
{
    public long id;

    public CSUserData()
    {
    }

    public CSUserData(long id)
    {
        // The parameter hides the field, so "this." is required: without it the field would stay 0
        // and the request would ask for the player's own record.
        this.id = id;
    }

    public override string GetEvent() => "cs_user_data";
}

public class SCUserData : SCMessage
{
    public UserData? userData;

    public override string GetEvent() => "sc_user_data";

    /// <summary>
    /// Posts the inner record, not the message, so listeners receive a UserData, or null when the
    /// field was not filled.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.USER_DATA, userData);
}

public class CSCreateName : CSMessage
{
    public string? name;
    /// <summary>A <see cref="Sex"/> value.</summary>
    public int sex;

    public CSCreateName()
    {
    }

    public CSCreateName(string name, int sex)
    {
        this.name = name;
        // Stored as given; a number outside Sex is not rejected here.
        this.sex = sex;
    }

    public override string GetEvent() => "cs_create_name";
}

/// <summary>Saves an edited appearance.</summary>
public class CSAvatar : CSMessage
{
    public UserData? userData;

    public CSAvatar()
    {
    }

    public CSAvatar(UserData userData)
    {
        this.userData = userData;
    }

    public override string GetEvent() => "cs_update_user_data";
}

/// <summary>Received and deliberately ignored.</summary>
public class SCAvatar : SCMessage
{
    public UserData? userData;

    public override string GetEvent() => "sc_update_user_data";
}

public class SCUpdateCurrency : SCMessage
{
    public Currency? currency;

    public override string GetEvent() => "sc_update_currency";

    /// <summary>
    /// With no hooks installed, as on the server or in headless bots, the update is dropped
    /// silently. A null currency is still handed to the hook.
    /// </summary>
    public override void OnData() => ClientHooks.Current?.UpdateCurrency(currency);
}

/// <summary>The server demands a new sign-in.</summary>
public class SCRequireAuth : SCMessage
{
    public override string GetEvent() => "sc_require_auth";

    public override void OnData() => ClientHooks.Current?.ReConect();
}

public class CSCheckMaintain : CSMessage
{
    public override string GetEvent() => "c_cmt";
}

public class SCCheckMaintain : SCMessage
{
    /// <summary>Non-zero while the server is in maintenance.</summary>
    public int m;

    public override string GetEvent() => "s_cmt";

    /// <summary>
    /// Posted whatever the value of m, zero included, so the listener has to test it and can also
    /// learn that maintenance is over.
    /// </summary>
    public override void OnData() => MessageDispatcher.Instance.Post(this, DispatcherKey.CHECK_MAINTAIN, this);
}

/// <summary>Known to the server; this client never sends it.</summary>
public class CSWatchVideoSuccess : CSMessage
{
    public override string GetEvent() => "cs_watch_video_success";
}

/*
 * Supplies the pieces for testing the message catalogue without a game client. Reflection lists
 * the protocol assembly's concrete message types and its string keys, so a newly added one is
 * covered with no edit here. The recorder turns those keys into listeners on the shared
 * dispatcher, and the two fakes log their calls as text. That dispatcher is global state, so a
 * test should hold a recorder only for its own duration and dispose it.
 */
using System.Reflection;
using System.Text.Json;
using Parkside.Protocol.Net;

namespace Parkside.Protocol.Tests;

/// <summary>Tests that touch the run-long dispatcher or the installed hooks must not run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CatalogueGlobals
{
    public const string Name = "Catalogue globals";
}

internal static class Catalogue
{
    public static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// Scans the whole assembly that declares DispatcherKey. TBase itself is returned too when it
    /// is a concrete class.
    /// </summary>
    public static IEnumerable<Type> Concrete<TBase>() =>
        typeof(DispatcherKey).Assembly.GetTypes()
            .Where(t => typeof(TBase).IsAssignableFrom(t) && !t.IsAbstract && t.IsClass);

    /// <summary>
    /// Builds an instance to ask it for its event name, so the type needs a public parameterless
    /// constructor and must derive from HMessage; otherwise this throws.
    /// </summary>
    public static string EventOf(Type type) => ((HMessage)Activator.CreateInstance(type)!).GetEvent();

    /// <summary>Every key value declared on the two holders, nested ones included.</summary>
    public static IEnumerable<(string Name, string Value)> AllKeys() =>
        new[] { typeof(DispatcherKey), typeof(DispatcherKey.MiniGameMortar), typeof(GameDispatcherKey) }
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)
                .Where(f => f.IsLiteral && f.FieldType == typeof(string))
                .Select(f => (f.Name, (string)f.GetRawConstantValue()!)));
}

/// <summary>Records every post on the run-long dispatcher for every known key.</summary>
internal sealed class PostRecorder : IDisposable
{
    public List<DispatcherMessage> Posts { get; } = [];

    public PostRecorder()
    {
        // Clears listeners left by earlier code, so Posts holds only what is posted from here on.
        MessageDispatcher.Instance.RemoveAllListeners();
        // Two constants may share a value; Distinct registers that key once, so one post is not
        // logged twice.
        foreach (var key in Catalogue.AllKeys().Select(k => k.Value).Distinct())
            MessageDispatcher.Instance.AddListener(key, Posts.Add);
    }

    /// <summary>
    /// Removes all listeners, including those the test added itself.
    /// </summary>
    public void Dispose() => MessageDispatcher.Instance.RemoveAllListeners();
}

internal sealed class FakeMortar : IMortarFunController
{
    /// <summary>
    /// One entry per call, in call order: the method name, then the chosen arguments separated by
    /// spaces, as in "UpdateHp 7 80 100".
    /// </summary>
    public List<string> Calls { get; } = [];

    public void InitData(SCStartMatch message) => Calls.Add("InitData " + message.matchId);

    public void SetWindForce(double x, double y) => Calls.Add($"SetWindForce {x} {y}");

    public void SetTurn(SCSetTurn message) => Calls.Add("SetTurn " + message.accountId);

    public void UpdateSightGuest(SCUpdateSight message) => Calls.Add($"UpdateSightGuest {message.accountId} {message.angle} {message.percentForce}");

    public void OnFire(SCOnFire message) => Calls.Add($"OnFire {message.accountId} {message.force}");

    public void UpdateHp(long accountId, int hpCurrent, int hp) => Calls.Add($"UpdateHp {accountId} {hpCurrent} {hp}");

    public void SetSkill(SCSetSkill message) => Calls.Add($"SetSkill {message.accountId} {message.indexSkill}");

    public void EndGame(long winner) => Calls.Add("EndGame " + winner);
}

internal sealed class FakeHooks : IClientHooks
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// The log entry for UpdateCurrency carries no values, so the last argument, possibly null, is
    /// kept here for inspection.
    /// </summary>
    public Currency? LastCurrency { get; private set; }

    public IDictionary<string, SCMessageInGame> MessagesInGame { get; } = new Dictionary<string, SCMessageInGame>();

    public bool AppIsPause { get; set; }

    public IMortarFunController? MortarFun { get; set; }

    public void UpdateCurrency(Currency? currency)
    {
        LastCurrency = currency;
        Calls.Add("UpdateCurrency");
    }

    public void ReConect() => Calls.Add("ReConect");

    public void LoadScene(SceneName sceneName, bool disableLoadingPopup) => Calls.Add($"LoadScene {sceneName} {disableLoadingPopup}");

    public void OnShowToast(string content) => Calls.Add("Toast " + content);
}

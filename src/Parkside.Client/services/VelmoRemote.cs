using Parkside.Client.Platform;
using Parkside.Client.UI;
using Parkside.Engine;

namespace Parkside.Client.Services;

/// <summary>What the app-services check answers.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableMissing = 1,
    UnavailablePermission = 2,
    UnavailableOther = 3,
}

/// <summary>The app-services platform: checks (and where it can, repairs) what the client depends on.</summary>
public interface IAppServices
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
}

/// <summary>
/// Our platform's answer: the app data folder must exist and take a file (preferences, settings,
/// art cache and the wallet all live there); a missing folder is made.
/// </summary>
public sealed class LocalAppServices(IAppData appData) : IAppServices
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        try
        {
            Directory.CreateDirectory(appData.PersistentDataPath);
            var probe = Path.Combine(appData.PersistentDataPath, ".write-check");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException)
        {
            return DependencyStatus.UnavailablePermission;
        }
        catch (DirectoryNotFoundException)
        {
            return DependencyStatus.UnavailableMissing;
        }
        catch (IOException)
        {
            return DependencyStatus.UnavailableOther;
        }
    });
}

/// <summary>The app-services start-up: asks the platform to check its dependencies once and keeps the answer.</summary>
public sealed class VelmoRemote : SingletonDontDestroy<VelmoRemote>
{
    /// <summary>Unavailable until the platform has answered.</summary>
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    /// <summary>The platform asked; our own unless set before the object is made (tests).</summary>
    [NotCloned]
    public IAppServices? services;

    public bool Answered { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        services ??= new LocalAppServices(new FolderAppData(AppPaths.DataPath));
        var runtime = Runtime;
        services.CheckAndFixDependenciesAsync().ContinueWith(
            t => runtime.Post(() => OnAnswer(t.IsCompletedSuccessfully ? t.Result : DependencyStatus.UnavailableOther)),
            TaskScheduler.Default);
    }

    private void OnAnswer(DependencyStatus status)
    {
        dependencyStatus = status;
        Answered = true;
        if (status == DependencyStatus.Available)
            ClientLog.Info("App services ready");
        else
            ClientLog.Warn("Could not resolve all app services dependencies: " + status);
    }
}

using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Information/Environment": the application and the engine.</summary>
public sealed class EnvironmentInformationWindow : InformationWindowBase
{
    public const string NorvaVersion = "1.1.0";

    public override string Title => "<b>Environment Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        rows.Add(new("Product Name", Application.productName));
        rows.Add(new("Company Name", Application.companyName));
        rows.Add(new("Game Identifier", Application.identifier));
        rows.Add(new("Norva Engine Version", Application.engineVersion));
        rows.Add(new("Norva Version", NorvaVersion));
        rows.Add(new("App Version", Application.version));
        rows.Add(new("Platform", Application.platform.ToString()));
        rows.Add(new("System Language", Application.systemLanguage.ToString()));
        rows.Add(new("Cloud Project Id", ""));
        rows.Add(new("Build Guid", typeof(EnvironmentInformationWindow).Assembly.ManifestModule.ModuleVersionId.ToString("N")));
        rows.Add(new("Target Frame Rate", Text(Application.targetFrameRate)));
        rows.Add(new("Internet Reachability", Network.internetReachability.ToString()));
        rows.Add(new("Background Loading Priority", "Normal"));
        rows.Add(new("Is Playing", Text(Application.isPlaying)));
        rows.Add(new("Splash Screen Is Finished", Text(true)));
        rows.Add(new("Run In Background", Text(Application.runInBackground)));
        rows.Add(new("Install Name", ""));
        rows.Add(new("Install Mode", "Unknown"));
        rows.Add(new("Sandbox Type", "Unknown"));
        rows.Add(new("Is Mobile Platform", Text(Application.isMobilePlatform)));
        rows.Add(new("Is Console Platform", Text(Application.isConsolePlatform)));
        rows.Add(new("Is Editor", Text(Application.isEditor)));
        rows.Add(new("Is Focused", Text(Application.isFocused)));
        rows.Add(new("Is Batch Mode", Text(Application.isBatchMode)));
    }
}

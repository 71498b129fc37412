namespace KestroSDK.Client;

/// <summary>The application services' loading panel, as the login hides it; the services register theirs in the runtime.</summary>
public interface ILoadingPanel
{
    void OffLoading();
}

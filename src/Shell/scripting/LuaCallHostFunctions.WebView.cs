using Engine;
using Engine.Rendering;
using Platform.Web;
using Shell.UI;

namespace Tarn.Lua;

/// <summary>The embedded web view: its script callback, URL schemes, showing, hiding and refreshing.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>Prepares the web view on the object for the scripts; false when the object has none.</summary>
    public static bool InitWebView(EngineObject obj, LuaAction? onMessageReceived)
    {
        if (WebViewOf(obj) is not { } view)
        {
            return false;
        }

        view.SceneObject.SetActive(true);
        view.BackgroundColor = Color.Clear;
        view.BackButtonEnabled = false;
        WebViewScriptRelay.Attach(view).onMessageReceived = onMessageReceived;
        view.ZoomEnabled = false;
        return true;
    }

    public static bool WebViewAddUrlScheme(EngineObject obj, string scheme)
    {
        if (WebViewOf(obj) is not { } view)
        {
            return false;
        }

        view.AddUrlScheme(scheme);
        return true;
    }

    public static bool WebViewRemoveUrlScheme(EngineObject obj, string scheme)
    {
        if (WebViewOf(obj) is not { } view)
        {
            return false;
        }

        view.RemoveUrlScheme(scheme);
        return true;
    }

    /// <summary>Activates the object, loads the page and shows the view; a page not on the allowed hosts is not loaded.</summary>
    public static bool ShowWebView(EngineObject obj, string url)
    {
        if (WebViewOf(obj) is not { } view)
        {
            return false;
        }

        if (!WebPageAllowList.Allows(url, ClientBuildSettings.Current.WebViewHosts))
        {
            Debugger.LogWarning($"Web view: {url} is not on the allowed hosts; not loaded");
            return true;
        }

        view.SceneObject.SetActive(true);
        view.Load(url);
        view.Show(0.4f);
        return true;
    }

    /// <summary>Hides the view, clears its cache and every web-view cookie, and deactivates the object.</summary>
    public static bool HideWebView(EngineObject obj)
    {
        if (WebViewOf(obj) is not { } view)
        {
            return false;
        }

        view.Hide(0.4f);
        view.CleanCache();
        view.ClearCookies();
        view.SceneObject.SetActive(false);
        return true;
    }

    /// <summary>Clears the cache and every cookie, then loads the current page again.</summary>
    public static bool RefreshWebView(EngineObject obj)
    {
        if (WebViewOf(obj) is not { } view)
        {
            return false;
        }

        view.CleanCache();
        view.ClearCookies();
        view.Reload();
        return true;
    }

    private static WebView? WebViewOf(EngineObject? obj) => obj switch
    {
        WebView view when view.IsAlive => view,
        SceneObject go when go.IsAlive => go.GetComponent<WebView>(),
        Component c when c.IsAlive => c.SceneObject.GetComponent<WebView>(),
        _ => null,
    };
}

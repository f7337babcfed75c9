using System.Collections;
using System.Text.Json;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk;

/// <summary>
/// One backend document of the SDK (the mediation or the analytics configuration): where it lives, how a parsed one
/// is applied and what the shipped copy is. <see cref="SdkDocuments.FetchOrFallback"/> does the rest.
/// </summary>
internal sealed class DocumentFetch
{
    /// <summary>On whose behalf the lines are written.</summary>
    public required object Sender { get; init; }
    /// <summary>On whose behalf the shipped copy's lines are written (default: <see cref="Sender"/>).</summary>
    public object? ShippedSender { get; init; }
    /// <summary>Folder of the document below the domain's base address ("AdsMediation/").</summary>
    public required string Folder { get; init; }
    /// <summary>The error when no domain is chosen.</summary>
    public required string NoDomainError { get; init; }
    /// <summary>Label of the logged download ("AllDataJson: ").</summary>
    public required string BodyLabel { get; init; }
    /// <summary>The shipped copy: resource name, the line when it is missing, and whether that line is an error.</summary>
    public required string ShippedResource { get; init; }
    public required string ShippedMissing { get; init; }
    public bool ShippedMissingIsError { get; init; }
    /// <summary>The ids and keys the configuration holds already (hidden in the log wherever they appear).</summary>
    public required Func<IEnumerable<string?>> HeldSecrets { get; init; }
    /// <summary>Applies a parsed download (the body comes along for whoever keeps it).</summary>
    public required Action<JsonElement, string> ApplyDownload { get; init; }
    /// <summary>Parses and applies the shipped copy's text.</summary>
    public required Action<string> ApplyShipped { get; init; }
    /// <summary>Sends the request and waits until it is done (default: poll it every frame).</summary>
    public Func<ISdkRequest, IEnumerator>? Send { get; init; }
    /// <summary>Told the folder address, the document's file name and the full request address once they are known.</summary>
    public Action<string, string, string>? Addressed { get; init; }
}

/// <summary>"Fetch a document, on any failure use the shipped copy, then parse and apply": the one routine of both configurations.</summary>
internal static class SdkDocuments
{
    private static void Log(DocumentFetch f, string text) => OstrelLogsManager.instance.DebugLog(f.Sender, text);
    private static void LogError(DocumentFetch f, string text) => OstrelLogsManager.instance.DebugLogError(f.Sender, text);

    /// <summary>The routine (run it on the manager that owns the configuration).</summary>
    public static IEnumerator FetchOrFallback(DocumentFetch f)
    {
        // the address: the chosen domain's base + folder + package + ".json" + cache breaker
        var domainBase = OstrelUtils.GetDomainStringFromEnum(OstrelAllPluginsDonotDestroy.SelectedDomain);
        if (string.IsNullOrEmpty(domainBase))
        {
            LogError(f, f.NoDomainError);
            yield break;
        }
        var package = SdkSettings.Current.PackageIdentifier;
        var folderUrl = domainBase + f.Folder;
        var url = OstrelUtils.DocumentRequestUrl(folderUrl, package);
        f.Addressed?.Invoke(folderUrl, package + ".json", url);

        // the request, bounded by the SDK's timeout and size cap
        var request = SdkWeb.Get(url);
        yield return (f.Send ?? Poll)(request);

        // an HTTP error or a network error: the shipped copy
        if (request.isHttpError)
        {
            LogError(f, SdkLogText.Clean(request.error));
            LogError(f, "Package Name: " + package + ".json not Found On Server");
            ReadShippedCopy(f);
            yield break;
        }
        if (request.isNetworkError)
        {
            LogError(f, SdkLogText.Clean(request.error));
            ReadShippedCopy(f);
            yield break;
        }

        // the answer: logged with its secrets hidden, applied when it is JSON, else the shipped copy
        var body = request.text ?? "";
        using var doc = SdkJson.TryParse(body);
        Log(f, f.BodyLabel + SdkMask.MaskDocument(body, f.HeldSecrets()));
        if (doc == null)
        {
            LogError(f, "Error in json response format");
            ReadShippedCopy(f);
            yield break;
        }
        f.ApplyDownload(doc.RootElement, body);
    }

    /// <summary>Applies the shipped copy (the text resource), or says it is missing.</summary>
    public static void ReadShippedCopy(DocumentFetch f)
    {
        var text = SdkResources.Load(f.ShippedResource);
        var log = OstrelLogsManager.instance;
        var sender = f.ShippedSender ?? f.Sender;
        if (text == null)
        {
            if (f.ShippedMissingIsError) log.DebugLogError(sender, f.ShippedMissing); else log.DebugLog(sender, f.ShippedMissing);
            return;
        }
        log.DebugLog(sender, "jsonString: " + SdkMask.MaskDocument(text, f.HeldSecrets()));
        f.ApplyShipped(text);
    }

    private static IEnumerator Poll(ISdkRequest request)
    {
        request.Send();
        while (!request.isDone) yield return null;
    }
}

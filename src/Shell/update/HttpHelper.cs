using System.Collections;
using System.Net;
using System.Text;
using System.Text.Json;
using KZ.Engine;
using KZ.Engine.Platform;
using QuorinHot;

namespace QRFramework;

/// <summary>JSON and form requests to the version server, answered through callbacks on a later frame.</summary>
public static class HttpHelper
{
    public const string JsonContentType = "application/json;charset=utf-8";
    public const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>How the map of a POST travels.</summary>
    public enum PostType
    {
        raw = 0,
        form = 1,
    }

    /// <summary>
    /// Sends the request from a routine of <paramref name="owner"/>. The answer's text and bytes go to
    /// <paramref name="callback"/>; a missing network, a refused connection or an HTTP error status to
    /// <paramref name="ErrorAction"/>.
    /// </summary>
    public static void Request(
        Behaviour owner,
        string url,
        string method,
        IDictionary<string, string>? postParam,
        PostType Type,
        Callback2<string, byte[]>? callback,
        Callback? ErrorAction)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!CheckUrlAndNet(url))
        {
            ErrorAction?.Invoke();
            return;
        }

        UrlRequest request;
        switch (method)
        {
            case "GET":
                // The map already travels in the address; a GET never carries a body.
                request = UrlRequest.Get(CreateGetData(url, postParam));
                break;
            case "POST":
                Logger.Log("post:" + url);
                request = postParam is null ? UrlRequest.Get(url)
                    : Type == PostType.form ? UrlRequest.Post(url, CreateFormData(postParam), FormContentType)
                    : UrlRequest.Post(url, CreatePostData(postParam), JsonContentType);
                break;
            default:
                EngineLog.Error("method:" + method + " illegal");
                return;
        }

        owner.StartRoutine(Send(request, callback, ErrorAction));
    }

    /// <summary>False for an absent address, and when the device has no network (after telling the player).</summary>
    public static bool CheckUrlAndNet(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Logger.LogError("Url is null");
            return false;
        }

        if (NetworkStatus.Reachability != Reachability.None)
        {
            return true;
        }

        UICommon.ShowCommunTip(TipsKey.NetworkInterruption, null, TipsKey.Confirm, null, TipsKey.None, 0);
        return false;
    }

    /// <summary>The address with the pairs appended as they are, unencoded, in the map's order.</summary>
    public static string CreateGetData(string url, IDictionary<string, string>? form)
    {
        ArgumentNullException.ThrowIfNull(url);
        var builder = new StringBuilder(url, url.Length + 1 + (form?.Count ?? 0) * 16);
        builder.Append(url.Contains('?') ? '&' : '?');
        if (form is { Count: > 0 })
        {
            foreach (KeyValuePair<string, string> pair in form)
            {
                builder.Append(pair.Key).Append('=').Append(pair.Value).Append('&');
            }

            builder.Length--;
        }

        return builder.ToString();
    }

    /// <summary>The map as a UTF-8 JSON object of string members in the map's order; an absent value becomes null.</summary>
    public static byte[] CreatePostData(IDictionary<string, string> postParam)
    {
        ArgumentNullException.ThrowIfNull(postParam);
        var body = new MemoryStream();
        using (var writer = new Utf8JsonWriter(body))
        {
            writer.WriteStartObject();
            foreach (KeyValuePair<string, string> pair in postParam)
            {
                string? value = pair.Value;
                if (value is null)
                {
                    writer.WriteNull(pair.Key);
                }
                else
                {
                    writer.WriteString(pair.Key, value);
                }
            }

            writer.WriteEndObject();
        }

        return body.ToArray();
    }

    private static byte[] CreateFormData(IDictionary<string, string> form)
    {
        var builder = new StringBuilder(form.Count * 16);
        foreach (KeyValuePair<string, string> pair in form)
        {
            if (builder.Length > 0)
            {
                builder.Append('&');
            }

            builder.Append(WebUtility.UrlEncode(pair.Key)).Append('=').Append(WebUtility.UrlEncode(pair.Value ?? ""));
        }

        return Encoding.UTF8.GetBytes(builder.ToString());
    }

    private static IEnumerator Send(UrlRequest request, Callback2<string, byte[]>? callback, Callback? errorAction)
    {
        try
        {
            request.Send();
            while (!request.IsDone)
            {
                yield return null;
            }

            if (request.Error is { } error)
            {
                errorAction?.Invoke();
                EngineLog.Error(error);
            }
            else
            {
                callback?.Invoke(request.Text, request.Data ?? []);
            }
        }
        finally
        {
            request.Dispose();
        }
    }
}

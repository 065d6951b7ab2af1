using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Pairlink.Server.Wire;

/// <summary>Reads the fields of a form post, each given once. A body of the type every game client sends
/// ("application/x-www-form-urlencoded", UTF-8) is read by the form parser straight from the request's pipe, as
/// ASP.NET Core's own form reading would with its default limits, without the form feature and collection it
/// makes around it and without parsing the content type twice; any other form (another charset, multipart) goes
/// the general way.</summary>
static class FormBody
{
    /// <summary>The content types read on the direct path, as clients write them.</summary>
    static readonly string[] PlainUtf8 =
    [
        "application/x-www-form-urlencoded",
        "application/x-www-form-urlencoded;charset=utf-8",
        "application/x-www-form-urlencoded; charset=utf-8",
    ];

    public static async Task<Dictionary<string, string>> ReadAsync(HttpRequest request)
    {
        IEnumerable<KeyValuePair<string, Microsoft.Extensions.Primitives.StringValues>> form;
        bool plain = IsPlainUtf8(request.ContentType);
        if (!plain && !request.HasFormContentType)
            throw new ApiException(Codes.BadContentType, "form post expected", "Content-Type must be application/x-www-form-urlencoded");
        try
        {
            if (plain) form = await new FormPipeReader(request.BodyReader, Encoding.UTF8).ReadFormAsync(request.HttpContext.RequestAborted);
            else
            {
                var collection = await request.ReadFormAsync(request.HttpContext.RequestAborted);
                if (collection.Files.Count > 0) throw ApiException.Field("files are not accepted");
                form = collection;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or InvalidOperationException)
        { throw ApiException.Field("form body cannot be read"); }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in form)
        {
            if (v.Count != 1) throw ApiException.Field($"{k}: given more than once");
            values[k] = v[0] ?? "";
        }
        return values;
    }

    static bool IsPlainUtf8(string? contentType)
    {
        if (contentType is null) return false;
        foreach (var type in PlainUtf8)
            if (string.Equals(contentType, type, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

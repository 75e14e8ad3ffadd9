using System.Text;

namespace Ombrel.AdServer.Http;

/// <summary>
/// Strict reader of a form-encoded body. Unlike the framework's form reader it refuses bad percent escapes and
/// bytes that are not UTF-8 instead of replacing them, so a damaged document is never stored in altered form.
/// </summary>
public static class FormBody
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The fields of the form, or the name of the field at fault and why.</summary>
    public static (Dictionary<string, string>? Fields, string? Field, string? Error) Parse(ReadOnlySpan<byte> body)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            if (pair.IsEmpty)
            {
                continue;
            }
            var eq = pair.IndexOf((byte)'=');
            var rawName = eq < 0 ? pair : pair[..eq];
            var rawValue = eq < 0 ? ReadOnlySpan<byte>.Empty : pair[(eq + 1)..];
            var name = Decode(rawName);
            if (name is null)
            {
                return (null, "form", "a field name is not percent-encoded UTF-8");
            }
            var value = Decode(rawValue);
            if (value is null)
            {
                return (null, name, "the value is not percent-encoded UTF-8");
            }
            if (!fields.TryAdd(name, value))
            {
                return (null, name, "the field is given more than once");
            }
        }
        return (fields, null, null);
    }

    static string? Decode(ReadOnlySpan<byte> raw)
    {
        var bytes = new byte[raw.Length];
        var n = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == '+')
            {
                bytes[n++] = (byte)' ';
            }
            else if (b == '%')
            {
                if (i + 2 >= raw.Length || Hex(raw[i + 1]) is not { } hi || Hex(raw[i + 2]) is not { } lo)
                {
                    return null;
                }
                bytes[n++] = (byte)(hi << 4 | lo);
                i += 2;
            }
            else
            {
                bytes[n++] = b;
            }
        }
        try
        {
            return StrictUtf8.GetString(bytes, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    static int? Hex(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => null,
    };
}

using System.Text;

namespace Moravel.Game.Core.Values;

/// <summary>Form encoding of mail subjects (the text after "?subject=" in a mail link).</summary>
public static class URLEncodeUtil
{
    private const string Hex = "0123456789ABCDEF";

    /// <summary>
    /// UTF-8 bytes of <paramref name="input"/>: letters, digits and "-_.!*()" stay, a space becomes "+",
    /// every other byte becomes "%" and two upper-case hexadecimal digits.
    /// </summary>
    public static string EncodeString(string input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        var bytes = Encoding.UTF8.GetBytes(input);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '!' or '*' or '(' or ')')
                sb.Append(c);
            else if (c == ' ')
                sb.Append('+');
            else
                sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
        }
        return sb.ToString();
    }
}

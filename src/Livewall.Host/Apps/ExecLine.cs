using System.Text;

namespace Livewall.Host.Apps;

/// <summary>
/// Splits the Exec key of a Desktop Entry into the program and its arguments, by the entry's quoting rules: the
/// value (string escapes already resolved) is split at blanks; double quotes group, and inside them a backslash
/// keeps the next '"', '`', '$' or '\' literally; single quotes group without escapes and a backslash outside
/// quotes keeps the next character, as desktops accept. Field codes (%f %F %u %U %i %c %k and the deprecated
/// %d %D %n %N %v %m) are removed, an argument made only of them disappears, "%%" is a literal '%'. Nothing here is
/// ever given to a shell: ';', '|', '$' or '&' are plain characters of an argument.
/// </summary>
public static class ExecLine
{
    public const int MaxLength = 8192;
    public const int MaxArguments = 256;

    private const string FieldCodes = "fFuUdDnNickvm";

    /// <summary>The argument list; false with the reason for an empty, unterminated or otherwise broken line.</summary>
    public static bool TryParse(string? exec, out List<string> argv, out string error)
    {
        argv = new List<string>();
        error = "";
        if (string.IsNullOrWhiteSpace(exec))
        {
            error = "the Exec line is empty";
            return false;
        }
        if (exec.Length > MaxLength)
        {
            error = "the Exec line is longer than " + MaxLength + " characters";
            return false;
        }
        var arg = new StringBuilder();
        bool inArg = false, literal = false; // literal: the argument has text or quotes of its own, not only field codes
        char quote = '\0';
        for (int i = 0; i < exec.Length; i++)
        {
            char c = exec[i];
            if (quote == '"')
            {
                if (c == '"') { quote = '\0'; continue; }
                if (c == '\\' && i + 1 < exec.Length && exec[i + 1] is '"' or '`' or '$' or '\\')
                {
                    arg.Append(exec[++i]);
                    continue;
                }
                if (c == '%')
                {
                    if (!FieldCode(exec, ref i, arg, out error)) return false;
                    continue;
                }
                arg.Append(c);
                continue;
            }
            if (quote == '\'')
            {
                if (c == '\'') quote = '\0';
                else arg.Append(c);
                continue;
            }
            switch (c)
            {
                case ' ' or '\t' or '\n' or '\r':
                    if (inArg && !End(argv, arg, literal, out error)) return false;
                    inArg = literal = false;
                    break;
                case '"' or '\'':
                    quote = c;
                    inArg = literal = true;
                    break;
                case '\\':
                    if (i + 1 >= exec.Length)
                    {
                        error = "the Exec line ends in a backslash";
                        return false;
                    }
                    arg.Append(exec[++i]);
                    inArg = literal = true;
                    break;
                case '%':
                    inArg = true;
                    int before = arg.Length;
                    if (!FieldCode(exec, ref i, arg, out error)) return false;
                    if (arg.Length > before) literal = true; // "%%"
                    break;
                default:
                    arg.Append(c);
                    inArg = literal = true;
                    break;
            }
        }
        if (quote != '\0')
        {
            error = "a quote in the Exec line is not closed";
            return false;
        }
        if (inArg && !End(argv, arg, literal, out error)) return false;
        if (argv.Count == 0)
        {
            error = "the Exec line names no program";
            return false;
        }
        if (argv[0].Length == 0)
        {
            error = "the Exec line's program is empty";
            return false;
        }
        return true;
    }

    private static bool FieldCode(string exec, ref int i, StringBuilder arg, out string error)
    {
        error = "";
        if (i + 1 >= exec.Length)
        {
            error = "the Exec line ends in '%'";
            return false;
        }
        char code = exec[++i];
        if (code == '%') arg.Append('%');
        else if (FieldCodes.IndexOf(code) < 0)
        {
            error = "the Exec line has an unknown field code %" + code;
            return false;
        }
        return true;
    }

    private static bool End(List<string> argv, StringBuilder arg, bool literal, out string error)
    {
        error = "";
        // An argument of field codes only (say "%U") stands for files we never pass: it goes away.
        if (literal || arg.Length > 0)
        {
            if (argv.Count >= MaxArguments)
            {
                error = "the Exec line has more than " + MaxArguments + " arguments";
                return false;
            }
            argv.Add(arg.ToString());
        }
        arg.Clear();
        return true;
    }
}

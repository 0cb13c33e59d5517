using System.Globalization;

namespace Quorvel.Client.Service;

/// <summary>The fixed answer words callers compare with, and the unwrapping of JSON string answers.</summary>
public static class Answers
{
    public const string DomainAccepted = "true";
    public const string GameAccepted = "1";
    public const string NotFound = "not found";
    public const string EmptyArray = "[]";
    public const string Null = "ul";
    public const string EverythingOk = "Everything ok";
    public const string NothingFound = "ko";
    public const string LoginSuccess = "login success";

    /// <summary>Drops the first and last characters (the quotes of a JSON string) without decoding escapes.</summary>
    public static string Unwrap(string answer)
    {
        if (answer == null || answer.Length < 2)
        {
            throw new CallFailedException($"answer of {answer?.Length ?? 0} characters cannot be unwrapped");
        }

        return answer[1..^1];
    }

    /// <summary>Reads a signed 16-bit whole number; anything else fails the call.</summary>
    public static short ReadInt16(string answer)
    {
        if (short.TryParse(answer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            return n;
        }

        throw new CallFailedException("answer is no whole number");
    }
}

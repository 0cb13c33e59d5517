namespace Quorvel.App.Config;

/// <summary>
/// A value, or the messages that say why there is none. Configuration mistakes are the user's to fix,
/// so they travel as results and the program prints them, instead of escaping as exceptions.
/// </summary>
public sealed class ConfigResult<T>
    where T : class
{
    private readonly T? _value;

    private ConfigResult(T? value, IReadOnlyList<string> errors)
    {
        _value = value;
        Errors = errors;
    }

    public bool IsOk => Errors.Count == 0;

    /// <summary>The value; asking for it after a failure is a programming error.</summary>
    public T Value => _value ?? throw new InvalidOperationException("No value: " + Message);

    /// <summary>One message per problem, each naming the option, file or key it is about.</summary>
    public IReadOnlyList<string> Errors { get; }

    /// <summary>The errors, one a line.</summary>
    public string Message => string.Join(Environment.NewLine, Errors);

    public static ConfigResult<T> Ok(T value) => new(value ?? throw new ArgumentNullException(nameof(value)), []);

    public static ConfigResult<T> Fail(IEnumerable<string> errors)
    {
        var list = errors.ToArray();
        if (list.Length == 0)
        {
            throw new ArgumentException("A failure needs at least one message", nameof(errors));
        }

        return new ConfigResult<T>(null, list);
    }

    public static ConfigResult<T> Fail(string error) => Fail([error]);
}

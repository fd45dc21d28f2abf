namespace Orvex.Engine;

/// <summary>A content file that cannot be loaded; the message names the file, the JSON path and the problem.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        this.file = file;
        this.jsonPath = jsonPath;
        this.problem = problem;
    }

    public ContentException()
        : this("?", "$", "unknown content error")
    {
    }

    public ContentException(string message)
        : this("?", "$", message)
    {
    }

    public ContentException(string message, Exception inner)
        : this("?", "$", message, inner)
    {
    }

    public string file { get; }

    public string jsonPath { get; }

    public string problem { get; }
}

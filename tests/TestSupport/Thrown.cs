namespace TestSupport;

/// <summary>An exception as a throw leaves it, with its stack trace.</summary>
public static class Thrown
{
    public static Exception From(Exception exception)
    {
        try
        {
            throw exception;
        }
        catch (Exception e)
        {
            return e;
        }
    }
}

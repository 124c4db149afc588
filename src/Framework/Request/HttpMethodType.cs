/*
 * HTTP verbs a request may carry; the zero default names none.
 */
namespace GameFrameWork;

public enum HttpMethodType
{
    GET = 1,
    PUT = 2,
    POST = 3,
    DELETE = 4,
}

/*
 * A request described by an HttpBean is run by HttpSend.Run, a routine that waits for the answer
 * and then calls either success or fail. HttpRetryManager repeats such requests: Send hands one
 * attempt to OrvexBase, and the private callbacks either end the run or schedule Send again after
 * retryInterval seconds. The attempts left are kept in retryTimes, which Send uses up, so a
 * manager serves one run of attempts.
 */
using System.Collections;
using Engine;

namespace MoneyTree.Ads;

public enum HttpMethod { GET = 0, POST = 1, POSTJSON = 2 }

public delegate void SuccessDelegate(string result);

public delegate void FailDelegate(long code, string errorMsg);

/// <summary>One HTTP request to make.</summary>
public sealed class HttpBean
{
    public HttpMethod method;
    public string url;
    public string rawbody;
    public Dictionary<string, string>? headers;

    /// <summary>Largest answer accepted; the log store and the attribution answers are short.</summary>
    public long maxAnswerBytes = 64 * 1024;

    public HttpBean(HttpMethod method, string url, string rawbody)
    {
        this.method = method;
        this.url = url;
        this.rawbody = rawbody;
    }

    public HttpBean(HttpMethod method, string url, string rawbody, Dictionary<string, string> headers) : this(method, url, rawbody)
    {
        this.headers = headers;
    }
}

/// <summary>One attempt of a request, run as a routine.</summary>
public static class HttpSend
{
    public const float TimeoutSeconds = 5f;

    public static IEnumerator Run(HttpBean bean, SuccessDelegate success, FailDelegate fail)
    {
        // Only GET is told apart: POST and POSTJSON both send rawbody as JSON, a null one as an
        // empty body, while a GET ignores rawbody.
        var request = bean.method == HttpMethod.GET
            ? WebRequest.Get(bean.url)
            : WebRequest.Post(bean.url, bean.rawbody ?? "", "application/json;charset=utf-8");
        if (bean.headers != null)
            foreach (var (name, value) in bean.headers) request.SetHeader(name, value);
        request.WithTimeout(TimeoutSeconds).WithMaxBytes(bean.maxAnswerBytes).Send();
        yield return request;
        if (request.Error != null)
        {
            OrvexBase.AlwaysError(" http request failed");
            OrvexBase.AlwaysError(Engine.LogText.Excerpt(request.Error, 120));
            fail(request.ResponseCode, request.Error);
        }
        else
        {
            success(request.Text);
        }
    }
}

/// <summary>Repeats a request a number of times, a fixed number of seconds apart, until it is answered usefully.</summary>
public sealed class HttpRetryManager
{
    public delegate bool RetrySuccessDelegate(string result);

    public delegate void RetryFailDelegate(long code, string errorMsg);

    public delegate void LastRun(bool isSuccess);

    public Component hostObject;
    public HttpBean httpBean;
    public int retryTimes;
    public int retryInterval;
    public RetrySuccessDelegate success;
    public RetryFailDelegate fail;
    /// <summary>
    /// Ends the run: called with true alone after a useful answer, or with false right after fail
    /// once the attempts are used up.
    /// </summary>
    public LastRun last;

    public HttpRetryManager(Component hostObject, HttpBean httpBean, int retryTimes, int retryInterval,
        RetrySuccessDelegate success, RetryFailDelegate fail, LastRun last)
    {
        this.hostObject = hostObject;
        this.httpBean = httpBean;
        this.retryTimes = retryTimes;
        this.retryInterval = retryInterval;
        this.success = success;
        this.fail = fail;
        this.last = last;
    }

    public void Send()
    {
        OrvexBase.HttpSend(hostObject, httpBean, RetrySuccess, RetryFail);
        // The count includes the first send: 3 allows three sends, leaving 2, 1 and 0, and 0 or 1
        // both give a single send. The callbacks compare the lowered count, so they must come
        // after this line.
        retryTimes -= 1;
    }

    private void RetrySuccess(string text)
    {
        // False means the answer arrived but was of no use, which costs an attempt just as a
        // failed request does.
        if (success(text))
        {
            last(true);
        }
        else if (retryTimes >= 1)
        {
            OrvexBase.DelayRun(hostObject, retryInterval, Send);
        }
        else
        {
            fail(-1, "http is success but parse erorr and retry time is limited");
            last(false);
        }
    }

    private void RetryFail(long code, string message)
    {
        if (retryTimes >= 1)
        {
            OrvexBase.DelayRun(hostObject, retryInterval, Send);
        }
        else
        {
            // The code passed on is -1 here too; the real one survives only in the text, as in
            // "retry time is limited 503 ...".
            fail(-1, "retry time is limited " + code + " " + message);
            last(false);
        }
    }
}

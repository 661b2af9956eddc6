namespace SprigoRecycle.Server.Cloud;

/// <summary>A domain that serves cloud functions: registered once with <c>AddCloudFunctions&lt;T&gt;()</c>.</summary>
public interface ICloudFunctionSource
{
    void Register(CloudFunctionTable functions);
}

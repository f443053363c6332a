namespace Norva.Runtime;

/// <summary>The object native platform code calls back: each call goes to the typed callback when one is set.
/// The desktop has no Java side; the interface name is kept for the callers that name one.</summary>
public class AndroidInterface
{
    public Action<object?>? javaObjectCallBack;
    public Action<string?>? stringCallBack;
    public Action<int>? intCallBack;
    public Action<long>? longCallBack;
    public Action<float>? floatCallBack;
    public Action<byte[]?>? byteCallBack;
    public Action<string?>? debugCallBack;
    public Action<bool>? boolCallBack;

    public AndroidInterface(string interfaceName) => InterfaceName = interfaceName;

    public string InterfaceName { get; }

    public void JavaObjectCallBack(object? value) => javaObjectCallBack?.Invoke(value);
    public void BoolCallBack(bool value) => boolCallBack?.Invoke(value);
    public void StringCallBack(string? value) => stringCallBack?.Invoke(value);
    public void IntCallBack(int value) => intCallBack?.Invoke(value);
    public void LongCallBack(long value) => longCallBack?.Invoke(value);
    public void FloatCallBack(float value) => floatCallBack?.Invoke(value);
    public void ByteCallBack(byte[]? value) => byteCallBack?.Invoke(value);
    public void DebugCallBack(string? value) => debugCallBack?.Invoke(value);
}

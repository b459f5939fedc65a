namespace Quillmark.PluginSDK;

/// <summary>JSON text for the free-form data fields of service records.</summary>
public interface IJsonSerializer
{
    string Serialize<T>(T data);

    T? Deserialize<T>(string json);
}

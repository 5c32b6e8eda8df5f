namespace PostSender;

/// <summary>The pending list of event records not yet closed into a batch.</summary>
[Serializable]
public sealed class EventHandler
{
    public List<ParamEvent> events = new();

    public void AddParam(ParamEvent param) => events.Add(param);

    public void ClearParam() => events.Clear();
}

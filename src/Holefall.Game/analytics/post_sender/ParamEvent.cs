namespace PostSender;

/// <summary>One event record of a batch; the fields are written in this order.</summary>
[Serializable]
public sealed class ParamEvent
{
    public string app = "";
    public string ver = "";
    public string uid = "";
    public string en = "";
    public int sqn;
    public string edt = "";
    public string data = "";
}

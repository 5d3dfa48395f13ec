namespace tolvApp.models;

/// <summary>The object of root models of an answer, the pushed models event or the cache: every key optional.</summary>
public class ModelBatch
{
    public Localization? i18n;
    public Constants? con;
    public All? all;
    public User? user;
    public Town? town;
    public Map? map;
    public Group? group;
    public Wares? wares;
    public Payment? payment;
    public GroupBank? groupBank;
    public GroupQuest? groupQuest;
}

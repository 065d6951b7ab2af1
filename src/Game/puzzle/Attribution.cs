namespace game;

/// <summary>Whether the player reads the organic tables: the attribution component's answer (test switches
/// included) once it exists; before that the test switch, else organic until a result says otherwise.</summary>
internal static class Attribution
{
    public static bool IsOrganic()
    {
        var attribution = Single<SDK>.HasInstance ? Single<SDK>.Ins.GetComponent<AppFlyerSDK>() : null;
        return attribution?.isOrganic ?? Single<App>.Ins.testFun != TestFun.isNotOrganic;
    }
}

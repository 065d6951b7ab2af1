namespace game;

/// <summary>Whether the player reads the organic tables: the test switches first, then the attribution
/// result; the player counts as organic until a result says otherwise.</summary>
internal static class Attribution
{
    public static bool IsOrganic()
    {
        switch (Single<App>.Ins.testFun)
        {
            case TestFun.isOrganic: return true;
            case TestFun.isNotOrganic: return false;
        }
        if (!Single<SDK>.HasInstance) return true;
        return Single<SDK>.Ins.GetComponent<AppFlyerSDK>()?.isOrganic ?? true;
    }
}

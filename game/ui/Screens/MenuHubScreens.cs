namespace Tavik.Application.Screens
{
    /// <summary>The shop tab's screen: its content is the shop page that shows on it.</summary>
    public class Shop : Screen
    {
    }

    /// <summary>The store's screen; what it shows is decided by the panel markers.</summary>
    public class Store : Screen
    {
    }

    /// <summary>The missions tab's screen: its content is the missions page.</summary>
    public class DailyMission : Screen
    {
    }
}

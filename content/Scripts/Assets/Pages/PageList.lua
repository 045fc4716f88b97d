-- The home screen's pages in tab order: each name is a module in Assets/Pages.
return {
    "Start",
    "Network",
    "Update",
    "Lists",
    "Shop",
    "Audio",
    "Login",
    "Share",
    "Stats",
    "Helpers",
    "Avatar",
    "Map",
}

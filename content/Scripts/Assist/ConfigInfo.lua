-- Build identity of the sample game. The host reads the lines marked "C#" (the value before the first comma)
-- without running this file; the scripts may require it as an ordinary module.
ConfigInfo = {
    versionType = "2", -- C# which distribution this build is: 1 Dev, 2 Taptap, 3 Facebook, 4 Orbex, 5 OrbexTest

    DevAppId = "", -- C#
    Dev1AppId = "", -- C#
    DevChannel = "Dev", -- C#
    DevFirstVersionA = 1, -- C#
    DevFirstVersionB = 1, -- C#

    TaptapAppId = "sample-app-id", -- C#
    Taptap1AppId = "sample-app-id-1", -- C#
    TaptapChannel = "TapTap", -- C#
    TaptapFirstVersionA = 1, -- C#
    TaptapFirstVersionB = 3, -- C#

    FacebookAppId = "sample-fb-app-id", -- C#
    Facebook1AppId = "", -- C#
    FacebookChannel = "Facebook", -- C#
    FacebookFirstVersionA = 1, -- C#
    FacebookFirstVersionB = 3, -- C#

    OrbexAppId = "sample-orbex-app-id", -- C#
    Orbex1AppId = "", -- C#
    OrbexChannel = "", -- C# replaced by the publisher's platform id
    OrbexFirstVersionA = 1, -- C#
    OrbexFirstVersionB = 3, -- C#

    OrbexTestAppId = "", -- C#
    OrbexTest1AppId = "", -- C#
    OrbexTestChannel = "", -- C# replaced by the publisher's platform id
    OrbexTestFirstVersionA = 1, -- C#
    OrbexTestFirstVersionB = 3, -- C#
}

return ConfigInfo

-- The pages of the home screen, in order.
return {
    "Helpers",
    "Avatar",
}
